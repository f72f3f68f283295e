using System.Collections;
using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Routines;

namespace Kelvro.Engine.Tests.Rendering;

/// <summary>Asks for a capture in its update and reads it at the end of that frame, as the app's photo routines do.</summary>
internal sealed class CaptureProbe : Behaviour
{
    public void Run(Func<FrameCaptureRequest> ask, Action<Texture> done) => StartCoroutine(Capture(ask, done));

    private static IEnumerator Capture(Func<FrameCaptureRequest> ask, Action<Texture> done)
    {
        var request = ask();
        yield return WaitForEndOfFrame.Instance;
        done(request.Texture);
    }
}
