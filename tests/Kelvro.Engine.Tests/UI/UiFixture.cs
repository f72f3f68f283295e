/*
 * Sets up a small UI world for tests and plays the pointer for them. The constructor creates the
 * host, sizes the screen and then adds a canvas and an event system; rectangles made afterwards
 * hang under that canvas unless a parent is given. The pointer helpers write to the world's input
 * and step the host, so the effects of a gesture have been processed when they return. Disposing
 * the fixture disposes the host, so objects taken from it are for use before that.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;

namespace Kelvro.Engine.Tests.UI;

/// <summary>A headless world with a 1080×1920 screen (scale 1), one canvas and an event system, and pointer helpers.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1080, int height = 1920)
    {
        // The host must come first, because World is read from it.
        Host = new HeadlessHost();
        World.Screen.Width = width;
        World.Screen.Height = height;
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
        EventSystem = new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Canvas Canvas { get; }
    public EventSystem EventSystem { get; }
    public UiSystem Ui => UiSystem.For(World);

    /// <summary>A child rectangle anchored at its parent's centre.</summary>
    public RectTransform Rect(string name, Transform? parent = null, Vector2? position = null, Vector2? size = null)
    {
        // A null parent means the canvas.
        var go = new GameObject(name, parent ?? Canvas.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchoredPosition = position ?? Vector2.Zero;
        rt.SizeDelta = size ?? new Vector2(100, 100);
        return rt;
    }

    public Image ImageRect(string name, Transform? parent = null, Vector2? position = null, Vector2? size = null)
    {
        var rt = Rect(name, parent, position, size);
        return rt.GameObject.AddComponent<Image>();
    }

    /// <summary>Screen point of a canvas-centre-relative position (the screen is the canvas at scale 1).</summary>
    public Vector2 Center => new(World.Screen.Width / 2f, World.Screen.Height / 2f);

    public void Tap(Vector2 screen)
    {
        World.Input.SetPointerPosition(screen);
        World.Input.SetButton(0, true);
        // Press and release each get their own step; set both before a single step and the press
        // would be overwritten unseen.
        Host.Step();
        World.Input.SetButton(0, false);
        Host.Step();
    }

    public void Press(Vector2 screen)
    {
        World.Input.SetPointerPosition(screen);
        World.Input.SetButton(0, true);
        Host.Step();
    }

    /// <summary>
    /// Leaves the button as it is, so between Press and Release this is a drag, and otherwise a
    /// hover.
    /// </summary>
    public void MoveTo(Vector2 screen, int steps = 1)
    {
        // The start is taken once, so the points are evenly spaced: four steps stop at 25, 50, 75
        // and 100 percent of the way. With zero steps nothing moves and no frame runs.
        var from = World.Input.MousePosition;
        for (int i = 1; i <= steps; i++)
        {
            World.Input.SetPointerPosition(Vector2.Lerp(from, screen, i / (float)steps));
            Host.Step();
        }
    }

    public void Release()
    {
        World.Input.SetButton(0, false);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
