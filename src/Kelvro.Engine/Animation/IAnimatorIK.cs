namespace Kelvro.Engine.Animation;

/// <summary>
/// A behaviour on an <see cref="Animator"/>'s object that sets inverse-kinematics goals: called in each evaluation after the
/// clips are sampled and before the pose is drawn, while the behaviour is active and enabled.
/// </summary>
public interface IAnimatorIK
{
    void OnAnimatorIK(int layerIndex);
}
