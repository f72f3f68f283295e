using System.Numerics;
using System.Reflection;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;

namespace Kelvro.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on the model of the <see cref="MeshRenderer"/> of its object, after every Update
/// (LateUpdate): per layer it takes the first transition that applies, advances the state and lets the state's curves write
/// their float parameters; then it samples the clips into the pose, runs the inverse-kinematics pass (<see cref="IAnimatorIK"/>
/// behaviours of the object set goals: body offset, look-at, feet) and moves the bone objects: a child whose path below this
/// object equals a model node's path (node names from the model's root, "/" between) follows that node.
/// Parameters are set and read by name; an unknown name logs a warning once and reads as 0.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    private readonly Dictionary<string, (AnimatorParameterType Type, float Value)> _values = new();
    private readonly Dictionary<string, float> _dampVelocity = new();
    private readonly HashSet<string> _warned = new();
    private (AnimatorState State, float Time)[] _layers = [];
    private MeshRenderer? _renderer;
    private ModelPose? _pose;
    private ModelPose? _restPose;
    private (int Node, Transform Bone)[] _bones = [];
    private Model? _bonesModel;
    private readonly Goal[] _goals = [new(), new()];
    private Vector3 _bodyPosition;
    private Vector3 _animatedBody;
    private float _lookWeight, _lookBody, _lookHead, _lookEyes, _lookClamp;
    private Vector3 _lookPosition;

    /// <summary>The controller run; setting it (also at run time) starts every layer in its default state and keeps the values of parameters the new controller shares by name and kind.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            var old = new Dictionary<string, (AnimatorParameterType Type, float Value)>(_values);
            _values.Clear();
            _dampVelocity.Clear();
            if (value is null)
            {
                _layers = [];
                return;
            }
            foreach (var p in value.Parameters)
                _values[p.Name] = old.TryGetValue(p.Name, out var v) && v.Type == p.Type ? v : (p.Type, p.DefaultValue);
            _layers = value.Layers.Select(l => (l.FindState(l.DefaultState)!, 0f)).ToArray();
        }
    }

    /// <summary>The playback speed of every layer; 1 is the clips' own speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Puts a layer into the named state from its start; a name the layer lacks changes nothing.</summary>
    public void Play(string stateName, int layer = 0)
    {
        if (_controller is null || (uint)layer >= (uint)_layers.Length) return;
        if (_controller.Layers[layer].FindState(stateName) is { } state) _layers[layer] = (state, 0f);
    }

    /// <summary>The rig's bone names used by the inverse-kinematics pass and <see cref="GetBoneTransform"/>.</summary>
    public HumanoidRig Rig { get; set; } = HumanoidRig.Biped;

    public Model? Model => Renderer?.Model;

    private MeshRenderer? Renderer => _renderer ??= GetComponent<MeshRenderer>();

    public int LayerCount => _layers.Length;

    public bool HasParameter(string name) => _values.ContainsKey(name);

    public float GetFloat(string name) => Read(name, AnimatorParameterType.Float);

    public int GetInteger(string name) => (int)Read(name, AnimatorParameterType.Int);

    public bool GetBool(string name) => Read(name, AnimatorParameterType.Bool) != 0f;

    public void SetFloat(string name, float value) => Write(name, AnimatorParameterType.Float, value);

    /// <summary>Moves a float towards <paramref name="value"/> as a critically damped spring reaching it in about <paramref name="dampTime"/> seconds; 0 sets it at once.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (dampTime <= 0f || deltaTime <= 0f)
        {
            SetFloat(name, value);
            _dampVelocity.Remove(name);
            return;
        }
        float current = GetFloat(name);
        _dampVelocity.TryGetValue(name, out float velocity);
        float next = Mathf.SmoothDamp(current, value, ref velocity, dampTime, deltaTime);
        _dampVelocity[name] = velocity;
        SetFloat(name, next);
    }

    public void SetInteger(string name, int value) => Write(name, AnimatorParameterType.Int, value);

    public void SetBool(string name, bool value) => Write(name, AnimatorParameterType.Bool, value ? 1f : 0f);

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires.</summary>
    public void SetTrigger(string name) => Write(name, AnimatorParameterType.Trigger, 1f);

    public void ResetTrigger(string name) => Write(name, AnimatorParameterType.Trigger, 0f);

    public bool IsTriggerSet(string name) => Read(name, AnimatorParameterType.Trigger) != 0f;

    /// <summary>The name of the current state of a layer, or null without a controller or such a layer.</summary>
    public string? GetCurrentStateName(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer].State.Name : null;

    public bool IsInState(int layer, string stateName) => GetCurrentStateName(layer) == stateName;

    /// <summary>Seconds the current state of a layer has played.</summary>
    public float GetStateTime(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer].Time : 0f;

    /// <summary>The bone object (the follower of the rig's node for <paramref name="bone"/>), or null when there is none.</summary>
    public Transform? GetBoneTransform(HumanBone bone)
    {
        var model = Model;
        var name = Rig.NodeName(bone);
        if (model is null || name is null) return null;
        BindBones(model);
        int node = model.FindNode(name);
        foreach (var (n, t) in _bones) if (n == node) return t;
        return null;
    }

    /// <summary>World position of the hips; inside the inverse-kinematics pass it may be set to shift the whole body.</summary>
    public Vector3 BodyPosition
    {
        get => _bodyPosition;
        set => _bodyPosition = value;
    }

    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        _lookWeight = Mathf.Clamp01(weight);
        _lookBody = Mathf.Clamp01(bodyWeight);
        _lookHead = Mathf.Clamp01(headWeight);
        _lookEyes = Mathf.Clamp01(eyesWeight);
        _lookClamp = Mathf.Clamp01(clampWeight);
    }

    public void SetLookAtPosition(Vector3 worldPosition) => _lookPosition = worldPosition;

    /// <summary>Where the goal is: the animated foot's world position until the pass sets another.</summary>
    public Vector3 GetIKPosition(AvatarIKGoal goal) => _goals[(int)goal].Position;

    /// <summary>The goal's rotation: the character's rotation when the foot is as animated; another value tilts the foot by its difference from it.</summary>
    public Quaternion GetIKRotation(AvatarIKGoal goal) => _goals[(int)goal].Rotation;

    public void SetIKPosition(AvatarIKGoal goal, Vector3 worldPosition) => _goals[(int)goal].Position = worldPosition;

    public void SetIKRotation(AvatarIKGoal goal, Quaternion worldRotation) => _goals[(int)goal].Rotation = worldRotation;

    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => _goals[(int)goal].PositionWeight = Mathf.Clamp01(weight);

    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => _goals[(int)goal].RotationWeight = Mathf.Clamp01(weight);

    public float GetIKPositionWeight(AvatarIKGoal goal) => _goals[(int)goal].PositionWeight;

    public float GetIKRotationWeight(AvatarIKGoal goal) => _goals[(int)goal].RotationWeight;

    protected internal override void LateUpdate() => Evaluate(Timing.Time.DeltaTime);

    /// <summary>One evaluation over <paramref name="deltaTime"/> seconds (the engine runs one per frame).</summary>
    public void Evaluate(float deltaTime)
    {
        if (_controller is null) return;
        for (int i = 0; i < _layers.Length; i++) StepLayer(i, deltaTime * Speed);
        var model = Model;
        var renderer = Renderer;
        if (model is null || renderer is null) return;
        if (_pose is null || _pose.Model != model)
        {
            _pose = new ModelPose(model);
            _restPose = new ModelPose(model);
        }
        _pose.ResetLocals();
        for (int i = 0; i < _layers.Length; i++)
        {
            var (state, time) = _layers[i];
            var clip = ClipOf(state, model);
            if (clip is not null) _pose.Apply(clip, ClipTime(state, clip, time));
        }
        _pose.Recompose();
        RunIK(model);
        renderer.Pose = _pose;
        BindBones(model);
        MoveBones();
    }

    private void StepLayer(int index, float dt)
    {
        var layer = _controller!.Layers[index];
        var (state, time) = _layers[index];
        bool entered = false;
        foreach (var t in layer.Transitions)
        {
            if (t.From is null ? t.To == state.Name : t.From != state.Name) continue;
            if (t.ExitTime is { } exit && time < exit * StateLength(state)) continue;
            if (!t.Conditions.All(c => c.Holds(Read(c.Parameter, null)))) continue;
            foreach (var c in t.Conditions)
                if (_values.TryGetValue(c.Parameter, out var v) && v.Type == AnimatorParameterType.Trigger) _values[c.Parameter] = (v.Type, 0f);
            state = layer.FindState(t.To)!;
            time = 0f;
            entered = true;
            break;
        }
        float before = time;
        time += dt * state.Speed;
        float length = StateLength(state);
        if (!state.Loop && time > length) time = length;
        _layers[index] = (state, time);
        float curveTime = state.Loop && length > 0f ? time % length : time;
        foreach (var (parameter, curve) in state.Curves) SetFloat(parameter, curve.Evaluate(curveTime));
        if (state.Events.Count > 0) FireEvents(state, before, time, length, entered);
    }

    /// <summary>Runs the events whose time lies in (before, after], and those at 0 on entering the state.</summary>
    private void FireEvents(AnimatorState state, float before, float after, float length, bool entered)
    {
        bool looped = state.Loop && length > 0f;
        foreach (var e in state.Events)
        {
            if (looped)
            {
                // Each pass of the event's time over the loops up to now.
                for (float t = e.Time + length * MathF.Floor(before / length); t <= after; t += length)
                    if (t > before || (entered && t == 0f)) Fire(e.Function);
            }
            else if ((e.Time > before || (entered && e.Time == 0f)) && e.Time <= after) Fire(e.Function);
        }
    }

    private void Fire(string function)
    {
        foreach (var b in GameObject.GetComponents<Behaviour>())
            b.GetType().GetMethod(function, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.Invoke(b, null);
    }

    private float StateLength(AnimatorState state)
    {
        var model = Model;
        var clip = model is null ? null : ClipOf(state, model);
        return clip is not null && clip.Length > 0f ? clip.Length : state.Length;
    }

    private ModelAnimationClip? ClipOf(AnimatorState state, Model model)
    {
        string? name = state.Clip;
        if (state.BlendParameter is { } p && state.Motions.Count > 0)
        {
            float v = Read(p, null);
            name = state.Motions.MinBy(m => MathF.Abs(m.Threshold - v))!.Clip;
        }
        return name is null ? null : model.FindClip(name);
    }

    private static float ClipTime(AnimatorState state, ModelAnimationClip clip, float time) =>
        clip.Length <= 0f ? 0f : state.Loop ? time % clip.Length : MathF.Min(time, clip.Length);

    private float Read(string name, AnimatorParameterType? expected)
    {
        if (_values.TryGetValue(name, out var v)) return v.Value;
        Warn(name, expected);
        return 0f;
    }

    private void Write(string name, AnimatorParameterType type, float value)
    {
        if (!_values.TryGetValue(name, out var v))
        {
            Warn(name, type);
            return;
        }
        bool boolish = v.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
        bool wantBool = type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
        if (boolish != wantBool && !(v.Type == AnimatorParameterType.Int && type == AnimatorParameterType.Float))
        {
            Warn(name, type);
            return;
        }
        _values[name] = (v.Type, v.Type == AnimatorParameterType.Int ? MathF.Round(value) : value);
    }

    private void Warn(string name, AnimatorParameterType? type)
    {
        if (!_warned.Add(name)) return;
        World.Current.Logger.Warning($"Animator on '{Name}': parameter '{name}'" +
            (_controller is null ? " (no controller)" : type is null ? " does not exist" : $" does not exist as {type}") + ".");
    }

    private void RunIK(Model model)
    {
        var pose = _pose!;
        var toWorld = Transform.LocalToWorldMatrix;
        int hips = Node(model, HumanBone.Hips);
        _animatedBody = hips >= 0 ? Vector3.Transform(pose.NodePosition(hips), toWorld) : Transform.Position;
        _bodyPosition = _animatedBody;
        _lookWeight = 0f;
        for (int g = 0; g < 2; g++)
        {
            int foot = Node(model, g == 0 ? HumanBone.LeftFoot : HumanBone.RightFoot);
            _goals[g] = new Goal
            {
                Position = foot >= 0 ? Vector3.Transform(pose.NodePosition(foot), toWorld) : Transform.Position,
                Rotation = Transform.Rotation,
            };
        }
        var handlers = GameObject.Components.OfType<IAnimatorIK>().Where(h => h is Behaviour { IsActiveAndEnabled: true }).ToArray();
        if (handlers.Length == 0) return;
        foreach (var h in handlers)
        {
            try { h.OnAnimatorIK(0); }
            catch (Exception e) { World.Current.Logger.Exception(e, $"OnAnimatorIK of '{Name}'"); }
        }
        ApplyIK(model, hips);
    }

    private void ApplyIK(Model model, int hips)
    {
        var pose = _pose!;
        var toModel = Transform.WorldToLocalMatrix;
        var modelRotation = Quaternion.Inverse(Transform.Rotation);
        if (hips >= 0 && _bodyPosition != _animatedBody)
        {
            var shift = Vector3.Transform(_bodyPosition, toModel) - Vector3.Transform(_animatedBody, toModel);
            int parent = model.Nodes[hips].Parent;
            var parentRotation = parent >= 0 ? pose.NodeRotation(parent) : Quaternion.Identity;
            pose.SetLocalTranslation(hips, pose.LocalTranslation(hips) + Vector3.Transform(shift, Quaternion.Inverse(parentRotation)));
            pose.Recompose();
        }
        for (int g = 0; g < 2; g++)
        {
            var goal = _goals[g];
            bool left = g == 0;
            int upper = Node(model, left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg);
            int lower = Node(model, left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg);
            int foot = Node(model, left ? HumanBone.LeftFoot : HumanBone.RightFoot);
            if (upper < 0 || lower < 0 || foot < 0) continue;
            if (goal.PositionWeight > 0f)
            {
                var target = Vector3.Lerp(pose.NodePosition(foot), Vector3.Transform(goal.Position, toModel), goal.PositionWeight);
                TwoBone(pose, upper, lower, foot, target);
            }
            if (goal.RotationWeight > 0f)
            {
                var tilt = modelRotation * goal.Rotation;
                var world = Quaternion.Slerp(pose.NodeRotation(foot), tilt * pose.NodeRotation(foot), goal.RotationWeight);
                pose.SetLocalRotation(foot, Quaternion.Inverse(pose.NodeRotation(lower)) * world);
                pose.Recompose();
            }
        }
        int head = Node(model, HumanBone.Head);
        float weight = _lookWeight * _lookHead;
        if (head >= 0 && weight > 0f) LookAt(model, head, Vector3.Transform(_lookPosition, toModel), weight);
    }

    /// <summary>Bends the chain upper–lower–end so that the end reaches <paramref name="target"/> as near as the bone lengths allow.</summary>
    private static void TwoBone(ModelPose pose, int upper, int lower, int end, Vector3 target)
    {
        var a = pose.NodePosition(upper);
        var b = pose.NodePosition(lower);
        var c = pose.NodePosition(end);
        float lab = Vector3.Distance(a, b), lcb = Vector3.Distance(b, c);
        if (lab < 1e-5f || lcb < 1e-5f) return;
        float lat = Mathf.Clamp(Vector3.Distance(a, target), 1e-4f, lab + lcb - 1e-4f);
        float Acos(Vector3 u, Vector3 v) => MathF.Acos(Mathf.Clamp(Vector3.Dot(u.Normalized(), v.Normalized()), -1f, 1f));
        float acAb0 = Acos(c - a, b - a);
        float baBc0 = Acos(a - b, c - b);
        float acAt0 = Acos(c - a, target - a);
        float acAb1 = MathF.Acos(Mathf.Clamp((lcb * lcb - lab * lab - lat * lat) / (-2f * lab * lat), -1f, 1f));
        float baBc1 = MathF.Acos(Mathf.Clamp((lat * lat - lab * lab - lcb * lcb) / (-2f * lab * lcb), -1f, 1f));
        var axis0 = Vector3.Cross(c - a, b - a);
        if (axis0.LengthSquared() < 1e-10f) axis0 = Vector3.Cross(c - a, Vectors.Forward);
        axis0 = axis0.Normalized();
        var axis1 = Vector3.Cross(c - a, target - a);
        var r2 = axis1.LengthSquared() < 1e-10f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(axis1.Normalized(), acAt0);
        var ra = r2 * Quaternion.CreateFromAxisAngle(axis0, acAb1 - acAb0);
        var rb = Quaternion.CreateFromAxisAngle(axis0, baBc1 - baBc0);
        var worldA = pose.NodeRotation(upper);
        var worldB = pose.NodeRotation(lower);
        var worldEnd = pose.NodeRotation(end);
        int parent = pose.Model.Nodes[upper].Parent;
        var parentA = parent >= 0 ? pose.NodeRotation(parent) : Quaternion.Identity;
        pose.SetLocalRotation(upper, Quaternion.Inverse(parentA) * ra * worldA);
        pose.SetLocalRotation(lower, Quaternion.Inverse(worldA) * rb * worldB);
        pose.Recompose();
        // the end keeps its world orientation
        pose.SetLocalRotation(end, Quaternion.Inverse(pose.NodeRotation(lower)) * worldEnd);
        pose.Recompose();
    }

    /// <summary>Turns the head so the face (the model's forward as the rest pose carries it) points at the target, limited by the clamp weight.</summary>
    private void LookAt(Model model, int head, Vector3 target, float weight)
    {
        var pose = _pose!;
        var world = pose.NodeRotation(head);
        var face = Vector3.Transform(Vectors.Forward, world * Quaternion.Inverse(_restPose!.NodeRotation(head)));
        var to = target - pose.NodePosition(head);
        if (to.LengthSquared() < 1e-8f) return;
        var turn = Rotation.FromToRotation(face, to);
        float limit = 180f * (1f - _lookClamp);
        float angle = Vectors.Angle(face, to);
        if (angle > limit && angle > 0f) turn = Quaternion.Slerp(Quaternion.Identity, turn, limit / angle);
        var turned = Quaternion.Slerp(Quaternion.Identity, turn, weight) * world;
        int parent = model.Nodes[head].Parent;
        var parentRotation = parent >= 0 ? pose.NodeRotation(parent) : Quaternion.Identity;
        pose.SetLocalRotation(head, Quaternion.Inverse(parentRotation) * turned);
        pose.Recompose();
    }

    private int Node(Model model, HumanBone bone) => Rig.NodeName(bone) is { } name ? model.FindNode(name) : -1;

    private void BindBones(Model model)
    {
        if (_bonesModel == model) return;
        _bonesModel = model;
        var bones = new List<(int, Transform)>();
        foreach (int i in model.NodeOrder)
        {
            var path = model.Nodes[i].Name;
            for (int p = model.Nodes[i].Parent; p >= 0; p = model.Nodes[p].Parent) path = model.Nodes[p].Name + "/" + path;
            if (Transform.Find(path) is { } t) bones.Add((i, t));
        }
        _bones = bones.ToArray();
    }

    /// <summary>Looks for bone objects again (after children were added or renamed).</summary>
    public void Rebind() => _bonesModel = null;

    private void MoveBones()
    {
        var pose = _pose!;
        var toWorld = Transform.LocalToWorldMatrix;
        var rotation = Transform.Rotation;
        foreach (var (node, bone) in _bones)
        {
            if (bone.GameObject is null || !bone.GameObject.ActiveInHierarchy) continue;
            bone.Position = Vector3.Transform(pose.NodePosition(node), toWorld);
            bone.Rotation = rotation * pose.NodeRotation(node);
        }
    }

    private sealed class Goal
    {
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public float PositionWeight;
        public float RotationWeight;
    }
}
