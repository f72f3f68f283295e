using System.Numerics;
using Kelvro.App.Core;
using Kelvro.App.Core.Records;
using Kelvro.App.Photo;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Platform.Database;

namespace Kelvro.App.Tests.Photo;

/// <summary>The whole app on the demo content with a signed-in visitor, in the photo scene with a chosen demo character.</summary>
internal sealed class PhotoScene : IDisposable
{
    public const string Character = "urartian_guard";

    private PhotoScene(ArVisit visit) => Visit = visit;

    public ArVisit Visit { get; }
    public PhotoTakingController Controller => PhotoTakingController.instance!;

    public static PhotoScene Open(string character = Character, params string[] extra)
    {
        var visit = ArVisit.Start(ArVisit.Offset(ArVisit.Vanora, 30, 180), extra: extra);
        // The licence was accepted on the first run.
        visit.World.PlayerSettings.SetInt(Kelvro.App.Account.EULAPanel.EulaKey, 1);
        var scene = new PhotoScene(visit);
        KData.CurrentCharacterData = scene.Read(character);
        var load = SceneUtility.LoadPhotoTaking(null);
        visit.RunUntil(() => load.IsCompleted && PhotoTakingController.instance is not null);
        return scene;
    }

    public KData.CharacterData Read(string id)
    {
        var read = Visit.Services.Database.Document("Characters/" + id).GetSnapshotAsync();
        Visit.RunUntil(() => read.IsCompleted);
        return read.Result.ConvertTo<KData.CharacterData>()!;
    }

    public void RunUntil(Func<bool> condition) => Visit.RunUntil(condition);

    public void Frames(int count) => Visit.Host.Step(count);

    /// <summary>Presses at <paramref name="screen"/> (pixels, origin bottom-left) for one frame, then lifts.</summary>
    public void Tap(Vector2 screen)
    {
        var input = Visit.World.Input;
        input.SetPointerPosition(screen);
        input.SetButton(0, true);
        Visit.Host.Step();
        input.SetButton(0, false);
        Visit.Host.Step();
    }

    /// <summary>The centre of an element on the screen.</summary>
    public static Vector2 CentreOf(GameObject element) => element.GetComponent<RectTransform>()!.ScreenRect.Center;

    public void Dispose()
    {
        KData.CurrentCharacterData = null;
        Visit.Dispose();
    }
}
