using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Rendering;

namespace Kelvro.Platform.Avatars;

/// <summary>
/// The avatar service's model loader: fetches a binary glTF by address (http or https) and builds an object for it,
/// "Avatar_{name}" with the model drawn by its child "Body" and one child object per node of the model at its rest
/// pose, so bones are found by path ("Armature/Hips/…/Head"). Completion and failure are called on the main thread.
/// </summary>
public sealed class AvatarModelLoader
{
    public const string BodyName = "Body";

    /// <summary>Larger models are refused before they are decoded.</summary>
    public const long MaxBytes = 32L * 1024 * 1024;

    private readonly HttpClient _http;

    public AvatarModelLoader(HttpClient http) => _http = http;

    /// <summary>Loads a model; exactly one of the callbacks runs, on the main thread that called. The task never faults.</summary>
    public async Task Load(Uri url, Action<GameObject, AvatarMetadata> completed, Action<string> failed)
    {
        byte[] bytes;
        Model model;
        try
        {
            if (url.Scheme is not ("http" or "https")) throw new InvalidDataException("only http and https models load");
            using var response = await _http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
            response.EnsureSuccessStatusCode();
            if (response.Content.Headers.ContentLength > MaxBytes) throw new InvalidDataException("the model is too large");
            bytes = await response.Content.ReadAsByteArrayAsync();
            if (bytes.LongLength > MaxBytes) throw new InvalidDataException("the model is too large");
            model = Model.FromGlb(Path.GetFileNameWithoutExtension(url.AbsolutePath), bytes);
        }
        // The bytes come from outside: whatever a broken model throws while it is read is a failed load.
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning($"Avatar model '{url}' failed to load: {ex.Message}");
            failed(ex.Message);
            return;
        }
        completed(Build(model), new AvatarMetadata(url, bytes.LongLength, model.Nodes.Select(n => n.Name).ToArray()));
    }

    /// <summary>The avatar's object: the renderer child and the node objects at their rest pose.</summary>
    public static GameObject Build(Model model)
    {
        var root = new GameObject("Avatar_" + model.Name);
        new GameObject(BodyName, root.Transform).AddComponent<MeshRenderer>().Model = model;
        var objects = new GameObject[model.Nodes.Count];
        for (int i = 0; i < model.Nodes.Count; i++) objects[i] = new GameObject(model.Nodes[i].Name);
        for (int i = 0; i < model.Nodes.Count; i++)
        {
            var node = model.Nodes[i];
            var t = objects[i].Transform;
            t.SetParent(node.Parent >= 0 ? objects[node.Parent].Transform : root.Transform, worldPositionStays: false);
            t.LocalPosition = node.Translation;
            t.LocalRotation = node.Rotation;
            t.LocalScale = node.Scale;
        }
        return root;
    }
}
