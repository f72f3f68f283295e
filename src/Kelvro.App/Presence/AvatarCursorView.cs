using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;

namespace Kelvro.App.Presence;

/// <summary>
/// The name tag template "AvatarCursor": "AvatarName" (shown or hidden whole) with the nickname "AvatarName/Name" over
/// its coloured background "AvatarName/Image", and the pointer icon "Icon" above them. World-space, facing the camera.
/// </summary>
public static class AvatarCursorView
{
    public const string NamePath = "AvatarName/Name";
    public const string ImagePath = "AvatarName/Image";
    public const string IconPath = "Icon";

    private static readonly Texture White = Texture.Solid("white", Color.White);

    public static void Fill(GameObject root)
    {
        var name = new GameObject("AvatarName", root.Transform);
        var background = new GameObject("Image", name.Transform).AddComponent<Kelvro.Engine.Rendering.Billboard>();
        background.Texture = White;
        background.Size = new Vector2(0.9f, 0.2f);
        background.Color = Color.Clear;
        var label = new GameObject("Name", name.Transform).AddComponent<TextMesh>();
        label.CharacterSize = 0.12f;
        label.Color = Color.White;
        var icon = new GameObject("Icon", root.Transform).AddComponent<Kelvro.Engine.Rendering.Billboard>();
        icon.Transform.LocalPosition = new Vector3(0, 0.25f, 0);
        icon.Size = new Vector2(0.25f, 0.25f);
    }

    /// <summary>A tag made on this device only, from the template.</summary>
    public static GameObject Make(Vector3 position)
    {
        var root = new GameObject(PresenceNetwork.CursorTemplate);
        root.Transform.Position = position;
        Fill(root);
        return root;
    }
}
