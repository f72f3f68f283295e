/*
 * Parses scene JSON into immutable description records without touching the engine or the disk.
 * Read checks the outer object, then ReadNodes and ReadNode call each other down the tree, while
 * ReadComponent picks a parser by kind. The Optional helpers fetch single properties, giving a
 * fallback when one is absent and failing when it has the wrong type. A Context travels through
 * all the calls so that a failure can name its place. The first fault ends the read with no
 * partial result, and unknown properties are ignored, so a misspelt optional name quietly yields
 * its fallback.
 */
using System.Numerics;
using System.Text.Json;

namespace Kelvro.Platform.Content.Scenes;

/// <summary>
/// Reads a scene description (scene.json or a template). Every fault is a <see cref="ContentException"/> naming the
/// package, the file and the node path; component kinds outside <see cref="ComponentKinds.All"/> are refused.
/// </summary>
public static class SceneDescriptionReader
{
    private const int MaxDepth = 64;

    public static SceneDescription Read(string json, string packageKey, string source)
    {
        JsonDocument document;
        try
        {
            // Comments and trailing commas are tolerated because people may edit these files by
            // hand; strict parsing would reject both.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new ContentException($"Package '{packageKey}' {source}: not JSON: {ex.Message}", ex);
        }
        // The elements are views into the document and die with it, so everything kept must be
        // copied into strings, numbers and lists before this block ends.
        using (document)
        {
            var context = new Context(packageKey, source);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("nodes", out var nodes) || nodes.ValueKind != JsonValueKind.Array)
                throw context.Fail(null, "the description must be an object with a \"nodes\" array.");
            return new SceneDescription(packageKey, source, ReadNodes(nodes, null, 0, context));
        }
    }

    private sealed record Context(string PackageKey, string Source)
    {
        /// <summary>
        /// A null nodePath means the fault lies outside any node. Otherwise the text runs like:
        /// Package 'p' scene.json node 'root/lamp': a component must be an object.
        /// </summary>
        public ContentException Fail(string? nodePath, string message) =>
            new(nodePath is null
                ? $"Package '{PackageKey}' {Source}: {message}"
                : $"Package '{PackageKey}' {Source} node '{nodePath}': {message}");
    }

    /// <summary>
    /// Keeps the array's order. The parent path is null for root nodes, and the index is passed on
    /// so that a node without a usable name can still be located.
    /// </summary>
    private static List<NodeDescription> ReadNodes(JsonElement array, string? parentPath, int depth, Context context)
    {
        if (depth > MaxDepth) throw context.Fail(parentPath, $"nodes nest deeper than {MaxDepth} levels.");
        var nodes = new List<NodeDescription>();
        int index = 0;
        foreach (var element in array.EnumerateArray())
        {
            nodes.Add(ReadNode(element, parentPath, index, depth, context));
            index++;
        }
        return nodes;
    }

    private static NodeDescription ReadNode(JsonElement node, string? parentPath, int index, int depth, Context context)
    {
        // Stands in for the path until the name is known: the third child of "root/table" is
        // reported as "root/table/#2", and the first root as "#0".
        var fallbackPath = (parentPath is null ? "" : parentPath + "/") + $"#{index}";
        if (node.ValueKind != JsonValueKind.Object) throw context.Fail(fallbackPath, "a node must be an object.");
        var name = OptionalString(node, "name", fallbackPath, context);
        if (string.IsNullOrEmpty(name)) throw context.Fail(fallbackPath, "a node needs a \"name\".");
        // The slash separates path segments, so a name holding one would make "a/b" read as a
        // child b of a.
        if (name.Contains('/')) throw context.Fail(fallbackPath, $"node name '{name}' may not contain '/'.");
        var path = parentPath is null ? name : parentPath + "/" + name;

        var components = new List<ComponentDescription>();
        if (node.TryGetProperty("components", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw context.Fail(path, "\"components\" must be an array.");
            foreach (var component in list.EnumerateArray()) components.Add(ReadComponent(component, path, context));
        }
        // Stays an empty list when the property is absent, so consumers can loop over it without a
        // null check.
        var children = new List<NodeDescription>();
        if (node.TryGetProperty("children", out var childArray))
        {
            if (childArray.ValueKind != JsonValueKind.Array) throw context.Fail(path, "\"children\" must be an array.");
            children = ReadNodes(childArray, path, depth + 1, context);
        }
        var layer = OptionalInt(node, "layer", 0, path, context);
        // Layers are limited to 32 values, 0 to 31; the fallback of 0 is within range.
        if (layer is < 0 or > 31) throw context.Fail(path, $"layer {layer} is outside 0 to 31.");
        return new NodeDescription(
            name, path,
            OptionalString(node, "tag", path, context) ?? "Untagged",
            layer,
            OptionalBool(node, "active", true, path, context),
            OptionalVector(node, "position", Vector3.Zero, path, context),
            OptionalVector(node, "rotation", Vector3.Zero, path, context),
            OptionalVector(node, "scale", Vector3.One, path, context),
            components, children);
    }

    /// <summary>
    /// Turns one component object into the record for its kind. Paths are checked here as text, and
    /// whether the file exists is found out when the factory resolves it.
    /// </summary>
    private static ComponentDescription ReadComponent(JsonElement element, string path, Context context)
    {
        if (element.ValueKind != JsonValueKind.Object) throw context.Fail(path, "a component must be an object.");
        var kind = OptionalString(element, "kind", path, context);
        switch (kind)
        {
            case ComponentKinds.Mesh:
            {
                var primitive = OptionalString(element, "primitive", path, context);
                var model = OptionalString(element, "model", path, context);
                // The two null tests are equal when both names are given or neither is, and both
                // cases are refused. The mesh factory depends on this when it uses Model without a
                // check.
                if ((primitive is null) == (model is null)) throw context.Fail(path, "a mesh names exactly one of \"primitive\" and \"model\".");
                if (primitive is not null && !MeshDescription.Primitives.Contains(primitive))
                    throw context.Fail(path, $"unknown primitive '{primitive}'; one of {string.Join(", ", MeshDescription.Primitives)}.");
                if (model is not null) RequireFile(model, "models/", path, context);
                MaterialDescription? material = null;
                if (element.TryGetProperty("material", out var m)) material = ReadMaterial(m, path, context);
                // A primitive without a material gets the plain white default. A model gets null
                // instead, which tells the factory to leave the renderer's material alone.
                return new MeshDescription(primitive, model, material ?? (primitive is not null ? MaterialDescription.Default : null));
            }
            case ComponentKinds.Collider:
            {
                var shape = OptionalString(element, "shape", path, context) ?? "box";
                if (!ColliderDescription.Shapes.Contains(shape)) throw context.Fail(path, $"unknown collider shape '{shape}'.");
                var size = OptionalVector(element, "size", Vector3.One, path, context);
                var radius = OptionalFloat(element, "radius", 0.5f, path, context);
                var height = OptionalFloat(element, "height", 2f, path, context);
                // Zero is accepted. All the sizes are checked whatever the shape, so a sphere with
                // a negative height is refused although its factory uses just the radius.
                if (size.X < 0 || size.Y < 0 || size.Z < 0 || radius < 0 || height < 0) throw context.Fail(path, "collider sizes may not be negative.");
                return new ColliderDescription(shape, OptionalVector(element, "center", Vector3.Zero, path, context), size, radius, height,
                    OptionalBool(element, "trigger", false, path, context));
            }
            case ComponentKinds.Audio:
            {
                var clip = OptionalString(element, "clip", path, context);
                if (string.IsNullOrEmpty(clip)) throw context.Fail(path, "an audio source needs a \"clip\".");
                // The "audio/" prefix marks a package file; any other text is taken as a clip key
                // and looked up at build time. PackageFiles.ResolveClip makes the same prefix
                // test, so the two must change together.
                if (clip.StartsWith("audio/", StringComparison.Ordinal)) RequireFile(clip, "audio/", path, context);
                var volume = OptionalFloat(element, "volume", 1f, path, context);
                var blend = OptionalFloat(element, "spatialBlend", 0f, path, context);
                if (volume is < 0 or > 1 || blend is < 0 or > 1) throw context.Fail(path, "volume and spatialBlend lie between 0 and 1.");
                return new AudioDescription(clip, OptionalBool(element, "loop", false, path, context), volume,
                    OptionalString(element, "mixerGroup", path, context), OptionalBool(element, "playOnAwake", true, path, context), blend);
            }
            case ComponentKinds.Animator:
            {
                var model = OptionalString(element, "model", path, context);
                if (model is null) throw context.Fail(path, "an animator needs a \"model\".");
                // The animator names its own model file, because its node may have no mesh
                // component to take one from.
                RequireFile(model, "models/", path, context);
                return new AnimatorDescription(model, OptionalString(element, "defaultClip", path, context),
                    OptionalBool(element, "stateMachine", false, path, context));
            }
            case ComponentKinds.Light:
            {
                // A light without a type is a point light. The comparison is case-sensitive, so
                // "Point" is refused.
                var type = OptionalString(element, "type", path, context) ?? "point";
                if (!LightDescription.Types.Contains(type)) throw context.Fail(path, $"unknown light type '{type}'.");
                return new LightDescription(type, OptionalColor(element, "color", path, context),
                    OptionalFloat(element, "intensity", 1f, path, context), OptionalFloat(element, "range", 10f, path, context));
            }
            case ComponentKinds.Anchor:
                return new AnchorDescription();
            case ComponentKinds.Rigidbody:
                return new RigidbodyDescription();
            case ComponentKinds.Behaviour:
                return ReadBehaviour(element, path, context);
            // A component with no "kind" also ends here, since null matches no case; the message
            // then shows an empty kind.
            default:
                throw context.Fail(path, $"unknown component kind '{kind}'; a package may use only {string.Join(", ", ComponentKinds.All)}.");
        }
    }

    /// <summary>
    /// Sorts free-form settings into three dictionaries by value type. Setting names are
    /// case-sensitive and are not checked against the behaviour type here.
    /// </summary>
    private static BehaviourDescription ReadBehaviour(JsonElement element, string path, Context context)
    {
        var type = OptionalString(element, "type", path, context);
        // The empty test must come first, because All is true for empty text and type[0] would
        // then be out of range. "Spin2" passes; "2Spin" and "My.Spin" do not.
        if (string.IsNullOrEmpty(type) || !type.All(char.IsAsciiLetterOrDigit) || !char.IsAsciiLetter(type[0]))
            throw context.Fail(path, "a behaviour needs a \"type\" of letters and digits.");
        var numbers = new Dictionary<string, float>(StringComparer.Ordinal);
        var vectors = new Dictionary<string, Vector3>(StringComparer.Ordinal);
        var names = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        if (element.TryGetProperty("settings", out var settings))
        {
            if (settings.ValueKind != JsonValueKind.Object) throw context.Fail(path, "\"settings\" must be an object.");
            foreach (var setting in settings.EnumerateObject())
            {
                // The value's form picks the dictionary: 2.5 is a number, [0, 1, 0] a vector and
                // ["a", "b"] a list of names. An empty array counts as names, because All holds
                // when there are no items, while [1, 2] fits nothing and fails.
                var value = setting.Value;
                if (value.ValueKind == JsonValueKind.Number) numbers[setting.Name] = value.GetSingle();
                else if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 3 && value.EnumerateArray().All(v => v.ValueKind == JsonValueKind.Number))
                    vectors[setting.Name] = OptionalVector(settings, setting.Name, Vector3.Zero, path, context);
                else if (value.ValueKind == JsonValueKind.Array && value.EnumerateArray().All(v => v.ValueKind == JsonValueKind.String))
                    names[setting.Name] = value.EnumerateArray().Select(v => v.GetString()!).ToList();
                else throw context.Fail(path, $"behaviour setting \"{setting.Name}\" must be a number, three numbers or a list of names.");
            }
        }
        return new BehaviourDescription(type, numbers, vectors, names);
    }

    /// <summary>
    /// An explicit null is refused here, as it is not an object; leaving the property out is the
    /// way to get no material.
    /// </summary>
    private static MaterialDescription ReadMaterial(JsonElement element, string path, Context context)
    {
        if (element.ValueKind != JsonValueKind.Object) throw context.Fail(path, "\"material\" must be an object.");
        var texture = OptionalString(element, "texture", path, context);
        if (texture is not null) RequireFile(texture, "textures/", path, context);
        return new MaterialDescription(OptionalColor(element, "color", path, context), texture,
            OptionalBool(element, "unlit", false, path, context), OptionalBool(element, "transparent", false, path, context));
    }

    /// <summary>
    /// Checks the form of a path, not the file's presence. The folder prefix is case-sensitive, so
    /// "Models/x.glb" fails where "models/" is required.
    /// </summary>
    private static void RequireFile(string file, string folder, string path, Context context)
    {
        if (!file.StartsWith(folder, StringComparison.Ordinal) || !PackagePaths.IsAllowedEntry(file))
            throw context.Fail(path, $"'{file}' is not a file under {folder} of the package.");
    }

    /// <summary>
    /// Treats JSON null like a missing property, unlike the other Optional helpers, which refuse it
    /// as a wrong type. Empty text is returned as it stands, so callers that need content test for
    /// it.
    /// </summary>
    private static string? OptionalString(JsonElement element, string name, string path, Context context)
    {
        if (!element.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.String) throw context.Fail(path, $"\"{name}\" must be text.");
        return value.GetString();
    }

    private static bool OptionalBool(JsonElement element, string name, bool fallback, string path, Context context)
    {
        if (!element.TryGetProperty(name, out var value)) return fallback;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw context.Fail(path, $"\"{name}\" must be true or false."),
        };
    }

    private static int OptionalInt(JsonElement element, string name, int fallback, string path, Context context)
    {
        if (!element.TryGetProperty(name, out var value)) return fallback;
        // TryGetInt32 fails on fractions and on values beyond the int range, so 3.5 and 3000000000
        // are both refused.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var result)) throw context.Fail(path, $"\"{name}\" must be a whole number.");
        return result;
    }

    private static float OptionalFloat(JsonElement element, string name, float fallback, string path, Context context)
    {
        if (!element.TryGetProperty(name, out var value)) return fallback;
        if (value.ValueKind != JsonValueKind.Number) throw context.Fail(path, $"\"{name}\" must be a number.");
        var result = value.GetSingle();
        // A valid JSON number can be too large for a float: 1e39 becomes infinity, which would
        // also slip past a check such as "not negative".
        if (!float.IsFinite(result)) throw context.Fail(path, $"\"{name}\" must be finite.");
        return result;
    }

    private static Vector3 OptionalVector(JsonElement element, string name, Vector3 fallback, string path, Context context)
    {
        if (!element.TryGetProperty(name, out var value)) return fallback;
        // The kind test guards GetArrayLength, which throws on anything but an array, and the item
        // test does the same for GetSingle.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3 || value.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
            throw context.Fail(path, $"\"{name}\" must be an array of three numbers.");
        var v = new Vector3(value[0].GetSingle(), value[1].GetSingle(), value[2].GetSingle());
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw context.Fail(path, $"\"{name}\" must be finite.");
        return v;
    }

    /// <summary>
    /// Absent or null gives opaque white, while empty or malformed text is an error.
    /// </summary>
    private static ContentColor OptionalColor(JsonElement element, string name, string path, Context context)
    {
        var text = OptionalString(element, name, path, context);
        if (text is null) return ContentColor.White;
        if (!ContentColor.TryParse(text, out var color)) throw context.Fail(path, $"\"{name}\" '{text}' is not #RRGGBB or #RRGGBBAA.");
        return color;
    }
}
