using System.Globalization;
using System.Numerics;
using System.Reflection;
using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Curves;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Authoring;

/// <summary>
/// Turns the nodes of one file into the checked model: every type, member and value kind is checked
/// here; references are only read (they are resolved once every file of the load is read).
/// </summary>
internal sealed class AuthoredFileReader(TypeRegistry types, FileErrors errors, ContentLoader? loader = null)
{
    private static readonly string[] ObjectKeys = ["name", "active", "layer", "tag", "position", "rotation", "scale", "components", "children", "model", "nodes"];
    private static readonly string[] NodeKeys = ["path", "active", "layer", "tag", "components", "children"];
    private static readonly string[] CallKeys = ["object", "asset", "component", "method", "arg", "payload"];

    public SceneFileModel? ReadScene(string path, AuthoredNode root)
    {
        if (root is not MappingNode map)
        {
            errors.Add(root.Line, "", $"expected a scene: a mapping with 'objects:' listing the root objects, not {root.Describe()}");
            return null;
        }

        CheckKeys(map, "", "objects");
        var roots = new List<ObjectModel>();
        switch (map["objects"])
        {
            case null:
                errors.Add(map.Line, "", "a scene needs 'objects:', the list of its root objects");
                break;
            case ScalarNode { IsNull: true }:
                break;
            case SequenceNode seq:
                foreach (var item in seq.Items)
                {
                    if (ReadObject(item, null) is { } obj) roots.Add(obj);
                }

                break;
            case var other:
                errors.Add(other.Line, "objects", $"expected a list of objects, not {other.Describe()}");
                break;
        }

        return new SceneFileModel(path, errors.Display, roots);
    }

    public TemplateFileModel? ReadTemplate(string path, AuthoredNode root) =>
        ReadObject(root, null) is { } obj ? new TemplateFileModel(path, errors.Display, obj) : null;

    public AssetFileModel? ReadAsset(string path, AuthoredNode root)
    {
        if (root is not MappingNode map)
        {
            errors.Add(root.Line, "", $"expected a data asset: a mapping with 'type:' and its fields, not {root.Describe()}");
            return null;
        }

        if (map["type"] is not ScalarNode { IsNull: false } typeNode)
        {
            errors.Add(map.Line, "type", "a data asset needs 'type:', the name of its class");
            return null;
        }

        if (ResolveMadeType(typeNode, asset: true) is not { } type) return null;

        var members = new List<MemberValue>();
        foreach (var entry in map.Entries)
        {
            if (entry.Key == "type") continue;
            if (ReadMember(type, entry, "") is { } member) members.Add(member);
        }

        return new AssetFileModel(path, errors.Display, map.Line, type, members);
    }

    public List<string> ReadBuildList(AuthoredNode root)
    {
        var paths = new List<string>();
        if (root is not MappingNode map || map["scenes"] is not SequenceNode seq)
        {
            errors.Add(root.Line, "scenes", "expected 'scenes:', the list of scene paths (the first is the start scene)");
            return paths;
        }

        CheckKeys(map, "", "scenes");
        for (int i = 0; i < seq.Items.Count; i++)
        {
            if (ReadPath(seq.Items[i], $"scenes[{i}]") is { } path) paths.Add(path);
        }

        return paths;
    }

    /// <summary>Reads a value of <paramref name="type"/>; null (with an error recorded) when it does not fit.</summary>
    public ValueModel? ReadValue(AuthoredNode node, Type type, string key)
    {
        int line = node.Line;
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return IsNull(node) ? new ConstantValue(line, key, null) : ReadValue(node, inner, key);
        }

        if (type == typeof(string))
        {
            if (IsNull(node)) return new ConstantValue(line, key, null);
            return node is ScalarNode s ? new ConstantValue(line, key, s.Value) : Fail(node, key, "expected text");
        }

        if (type == typeof(bool)) return ReadBool(node, key) is { } b ? new ConstantValue(line, key, b) : null;
        if (IsInteger(type)) return ReadInteger(node, type, key) is { } i ? new ConstantValue(line, key, i) : null;
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            return ReadNumber(node, key) is { } d ? new ConstantValue(line, key, Convert.ChangeType(d, type, CultureInfo.InvariantCulture)) : null;
        }

        if (type.IsEnum) return ReadEnum(node, type, key) is { } e ? new ConstantValue(line, key, e) : null;
        if (type == typeof(Vector2)) return ReadFloats(node, key, "[x, y]", "x", "y") is { } v2 ? new ConstantValue(line, key, new Vector2(v2[0], v2[1])) : null;
        if (type == typeof(Vector3)) return ReadVector3(node, key) is { } v3 ? new ConstantValue(line, key, v3) : null;
        if (type == typeof(Vector4))
        {
            return ReadFloats(node, key, "[x, y, z, w]", "x", "y", "z", "w") is { } v4 ? new ConstantValue(line, key, new Vector4(v4[0], v4[1], v4[2], v4[3])) : null;
        }

        if (type == typeof(Quaternion)) return ReadRotation(node, key) is { } q ? new ConstantValue(line, key, q) : null;
        if (type == typeof(Color)) return ReadColor(node, key) is { } c ? new ConstantValue(line, key, c) : null;
        if (type == typeof(AnimationCurve)) return IsNull(node) ? new ConstantValue(line, key, null) : ReadCurve(node, key);
        if (type == typeof(Mesh)) return IsNull(node) ? new ConstantValue(line, key, null) : ReadMesh(node, key);
        if (type == typeof(Animation.AnimationClip)) return IsNull(node) ? new ConstantValue(line, key, null) : ReadClip(node, key);
        if (type == typeof(Models.ModelAsset))
        {
            if (IsNull(node)) return new ConstantValue(line, key, null);
            var modelPath = node is MappingNode modelMap && modelMap["model"] is { } innerPath ? innerPath : node;
            if (node is MappingNode m) CheckKeys(m, key, "model");
            return ReadModelAsset(modelPath, key) is { } modelAsset ? new ConstantValue(line, key, modelAsset) : null;
        }
        if (typeof(ResponseListBase).IsAssignableFrom(type))
        {
            return type.IsAbstract ? Fail(node, key, "declare the field as ResponseList or ResponseList<T> so the loader knows which to build") : ReadResponseList(node, type, key);
        }

        if (typeof(DataAsset).IsAssignableFrom(type)) return ReadAssetRef(node, type, key);
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || (type.IsInterface && !IsSystemType(type)))
        {
            return ReadObjectRef(node, type, key);
        }

        if (type.IsArray && type.GetArrayRank() == 1) return ReadList(node, type, type.GetElementType()!, key);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(node, type, type.GetGenericArguments()[0], key);
        if (IsRecordType(type)) return ReadRecord(node, type, key);
        if (IsInlineKind(type)) return ReadInline(node, type, key);
        return Fail(node, key, $"values of type {TypeNames.Of(type)} cannot be authored");
    }

    private ObjectModel? ReadObject(AuthoredNode node, ObjectModel? parent)
    {
        if (node is not MappingNode map)
        {
            errors.Add(node.Line, "", $"expected an object: a mapping with 'name:' and optional 'components:' and 'children:', not {node.Describe()}");
            return null;
        }

        CheckKeys(map, "", ObjectKeys);
        string name = "";
        if (map["name"] is not ScalarNode { IsNull: false } nameNode) errors.Add(map.Line, "name", "every object needs a 'name:'");
        else if (nameNode.Value.Contains('/', StringComparison.Ordinal)) errors.Add(nameNode.Line, "name", $"'{nameNode.Value}' contains '/', which separates the names of a path");
        else name = nameNode.Value;

        var obj = new ObjectModel(map.Line, name, parent);
        if (map["active"] is { } active && ReadBool(active, "active") is { } isActive) obj.Active = isActive;
        if (map["layer"] is { } layer && ReadInteger(layer, typeof(int), "layer") is int layerNumber)
        {
            if (layerNumber is < 0 or > 31) errors.Add(layer.Line, "layer", $"expected a layer from 0 to 31, not {layerNumber}");
            else obj.Layer = layerNumber;
        }

        if (map["tag"] is { } tag)
        {
            if (tag is ScalarNode t) obj.Tag = t.IsNull ? "" : t.Value;
            else Fail(tag, "tag", "expected text");
        }

        if (map["position"] is { } position && ReadVector3(position, "position") is { } p) obj.Position = p;
        if (map["rotation"] is { } rotation && ReadRotation(rotation, "rotation") is { } r) obj.Rotation = r;
        if (map["scale"] is { } scale && ReadVector3(scale, "scale") is { } s) obj.Scale = s;

        foreach (var item in Items(map["components"], "components"))
        {
            if (ReadComponent(item, obj) is { } component) obj.Components.Add(component);
        }

        if (map["model"] is { } modelNode) ReadModel(modelNode, obj);
        else if (map["nodes"] is { } stray) errors.Add(stray.Line, "nodes", "'nodes:' adds to the nodes of a model; give the object a 'model:' first");

        foreach (var item in Items(map["children"], "children"))
        {
            if (ReadObject(item, obj) is { } child) obj.Children.Add(child);
        }

        if (obj.Model is not null)
        {
            foreach (var item in Items(map["nodes"], "nodes")) ReadNodeAdditions(item, obj);
        }

        return obj;
    }

    // The model's nodes become children of the object, each with the renderer its mesh needs, so
    // paths into the model resolve like any other object path.
    private void ReadModel(AuthoredNode node, ObjectModel obj)
    {
        if (ReadModelAsset(node, "model") is not { } asset) return;
        var nodes = new ObjectModel[asset.Nodes.Count];
        for (int i = 0; i < nodes.Length; i++)
        {
            var source = asset.Nodes[i];
            var parent = source.Parent < 0 ? obj : nodes[source.Parent];
            var child = new ObjectModel(node.Line, source.Name, parent)
            {
                Position = source.LocalPosition,
                Rotation = source.LocalRotation,
                Scale = source.LocalScale,
            };
            if (Models.ModelAsset.RendererTypeOf(source) is { } renderer) child.Components.Add(new ComponentModel(node.Line, renderer, child) { FromModel = true });
            parent.Children.Add(child);
            nodes[i] = child;
        }

        obj.Model = asset;
        obj.ModelNodes = nodes;
    }

    private Models.ModelAsset? ReadModelAsset(AuthoredNode node, string key)
    {
        if (ReadPath(node, key) is not { } path) return null;
        if (loader is null)
        {
            errors.Add(node.Line, key, "models cannot be read here");
            return null;
        }

        var asset = loader.TryLoadModel(path, out var problem);
        if (asset is null) errors.Add(node.Line, key, problem);
        return asset;
    }

    private void ReadNodeAdditions(AuthoredNode node, ObjectModel obj)
    {
        if (node is not MappingNode map)
        {
            errors.Add(node.Line, "nodes", $"expected a node: a mapping with 'path:' (a node of the model) and 'components:', not {node.Describe()}");
            return;
        }

        CheckKeys(map, "nodes", NodeKeys);
        if (map["path"] is not ScalarNode { IsNull: false } pathNode)
        {
            errors.Add(map.Line, "nodes.path", "each entry of 'nodes:' needs 'path:', the path of a node of the model");
            return;
        }

        int index = -1;
        for (int i = 0; i < obj.Model!.Nodes.Count; i++)
        {
            if (obj.Model.Nodes[i].Path == pathNode.Value.Trim('/')) index = i;
        }

        if (index < 0)
        {
            var near = obj.Model.Nodes.Select(n => n.Path).FirstOrDefault(p => p.EndsWith("/" + pathNode.Value.Trim('/'), StringComparison.Ordinal));
            errors.Add(pathNode.Line, "nodes.path", $"the model {obj.Model.Name} has no node '{pathNode.Value}'" + (near is null ? "" : $" (did you mean '{near}'?)"));
            return;
        }

        var target = obj.ModelNodes[index];
        if (map["active"] is { } active && ReadBool(active, "active") is { } isActive) target.Active = isActive;
        if (map["layer"] is { } layer && ReadInteger(layer, typeof(int), "layer") is int layerNumber)
        {
            if (layerNumber is < 0 or > 31) errors.Add(layer.Line, "layer", $"expected a layer from 0 to 31, not {layerNumber}");
            else target.Layer = layerNumber;
        }

        if (map["tag"] is ScalarNode tag) target.Tag = tag.IsNull ? "" : tag.Value;
        foreach (var item in Items(map["components"], "components"))
        {
            if (ReadComponent(item, target) is not { } component) continue;
            // The node's own renderer takes authored fields (a colour, blend-shape weights) rather than getting a twin.
            var made = target.Components.FirstOrDefault(c => c.FromModel && c.Type == component.Type);
            if (made is null)
            {
                target.Components.Add(component);
                continue;
            }

            made.Enabled = component.Enabled;
            made.Members.AddRange(component.Members);
        }

        foreach (var item in Items(map["children"], "children"))
        {
            if (ReadObject(item, target) is { } child) target.Children.Add(child);
        }
    }

    private ComponentModel? ReadComponent(AuthoredNode node, ObjectModel owner)
    {
        if (node is not MappingNode map)
        {
            errors.Add(node.Line, "components", $"expected a component: a mapping with 'type:' and its fields, not {node.Describe()}");
            return null;
        }

        if (map["type"] is not ScalarNode { IsNull: false } typeNode)
        {
            errors.Add(map.Line, "type", "a component needs 'type:', the name of its class");
            return null;
        }

        if (ResolveMadeType(typeNode, asset: false) is not { } type) return null;

        var component = new ComponentModel(map.Line, type, owner);
        foreach (var entry in map.Entries)
        {
            if (entry.Key == "type") continue;
            if (entry.Key == "enabled")
            {
                if (ReadBool(entry.Value, "enabled") is { } enabled) component.Enabled = enabled;
                continue;
            }

            if (ReadMember(type, entry, "") is { } member) component.Members.Add(member);
        }

        return component;
    }

    private MemberValue? ReadMember(Type owner, MappingNode.Entry entry, string prefix)
    {
        string key = Join(prefix, entry.Key);
        var slot = MemberSlot.Find(owner, entry.Key);
        if (slot is null)
        {
            var near = MemberSlot.NearName(owner, entry.Key);
            errors.Add(entry.Line, key, $"{owner.Name} has no field or settable property '{entry.Key}'" + (near is null ? "" : $" (did you mean '{near}'?)"));
            return null;
        }

        if (slot.IsReadOnly)
        {
            errors.Add(entry.Line, key, $"{owner.Name}.{entry.Key} is readonly; an authored field must be assignable (copies of templates skip readonly fields too)");
            return null;
        }

        return ReadValue(entry.Value, slot.Type, key) is { } value ? new MemberValue(slot, value) : null;
    }

    private ValueModel? ReadRecord(AuthoredNode node, Type type, string key)
    {
        if (IsNull(node) && !type.IsValueType) return new ConstantValue(node.Line, key, null);
        if (node is not MappingNode map) return Fail(node, key, $"expected a mapping of the fields of {type.Name}");
        var members = new List<MemberValue>();
        foreach (var entry in map.Entries)
        {
            if (ReadMember(type, entry, key) is { } member) members.Add(member);
        }

        return new RecordValue(node.Line, key, type, members);
    }

    // An abstract kind written inline: 'type:' names the concrete class, the other keys its fields.
    private ValueModel? ReadInline(AuthoredNode node, Type baseType, string key)
    {
        if (IsNull(node)) return new ConstantValue(node.Line, key, null);
        if (node is not MappingNode map || map["type"] is not ScalarNode { IsNull: false } typeNode)
        {
            return Fail(node, key, $"expected a {baseType.Name}: a mapping with 'type:' naming its kind and its fields");
        }

        if (!types.TryResolveDerived(baseType, typeNode.Value, out var type, out var problem))
        {
            errors.Add(typeNode.Line, Join(key, "type"), problem);
            return null;
        }

        if (!HasParameterlessConstructor(type)) return Fail(typeNode, Join(key, "type"), $"{type.Name} has no parameterless constructor, so it cannot be authored");
        var members = new List<MemberValue>();
        foreach (var entry in map.Entries)
        {
            if (entry.Key == "type") continue;
            if (ReadMember(type, entry, key) is { } member) members.Add(member);
        }

        return new RecordValue(node.Line, key, type, members);
    }

    private ValueModel? ReadClip(AuthoredNode node, string key)
    {
        const string Expected = "expected a clip of a model: {model: models/Name.glb, clip: ClipName}";
        if (node is not MappingNode map || map["model"] is not { } modelNode || map["clip"] is not ScalarNode { IsNull: false } clipNode) return Fail(node, key, Expected);
        CheckKeys(map, key, "model", "clip");
        if (ReadModelAsset(modelNode, Join(key, "model")) is not { } asset) return null;
        if (asset.FindClip(clipNode.Value) is { } clip) return new ConstantValue(node.Line, key, clip);
        var names = asset.Clips.Select(c => c.Name).ToList();
        return Fail(clipNode, Join(key, "clip"), $"the model {asset.Name} has no clip '{clipNode.Value}'" + (names.Count == 0 ? " (it has no clips)" : $"; it has {string.Join(", ", names)}"));
    }

    private ListValue? ReadList(AuthoredNode node, Type collectionType, Type elementType, string key)
    {
        if (IsNull(node)) return new ListValue(node.Line, key, collectionType, elementType, []);
        if (node is not SequenceNode seq) return Fail<ListValue>(node, key, $"expected a list of {TypeNames.Of(elementType)}");
        var items = new List<ValueModel>();
        bool ok = true;
        for (int i = 0; i < seq.Items.Count; i++)
        {
            var item = ReadValue(seq.Items[i], elementType, $"{key}[{i}]");
            if (item is null) ok = false;
            else items.Add(item);
        }

        return ok ? new ListValue(node.Line, key, collectionType, elementType, items) : null;
    }

    private ValueModel? ReadAssetRef(AuthoredNode node, Type type, string key)
    {
        if (IsNull(node)) return new ConstantValue(node.Line, key, null);
        AuthoredNode? pathNode = node switch
        {
            ScalarNode => node,
            MappingNode map when map.Has("asset") => map["asset"],
            _ => null,
        };
        if (node is MappingNode m) CheckKeys(m, key, "asset");
        if (pathNode is null) return Fail(node, key, $"expected the path of a {type.Name} asset, like 'assets/events/PlayVideo.yaml', or {{asset: path}}");
        return ReadPath(pathNode, key) is { } path ? new AssetRef(node.Line, key, path, type) : null;
    }

    private ValueModel? ReadObjectRef(AuthoredNode node, Type type, string key)
    {
        if (IsNull(node)) return new ConstantValue(node.Line, key, null);
        string expected = type == typeof(SceneObject) || type == typeof(Transform)
            ? "{object: \"Root/Child\"} or {template: templates/Name.yaml}"
            : $"{{object: \"Root/Child\"}} (a {type.Name} on that object) or {{template: templates/Name.yaml}}";
        if (node is not MappingNode map) return Fail(node, key, "expected " + expected);
        CheckKeys(map, key, "object", "template", "component");
        var want = type;
        if (map["component"] is { } componentNode)
        {
            if (ReadComponentType(componentNode, Join(key, "component")) is not { } named) return null;
            if (type == typeof(SceneObject)) return Fail(componentNode, Join(key, "component"), "the field holds an object, so no component can be named");
            if (!type.IsAssignableFrom(named)) return Fail(componentNode, Join(key, "component"), $"{named.Name} is not a {type.Name}");
            want = named;
        }

        if (map["object"] is { } objectNode)
        {
            if (map.Has("template")) return Fail(map, key, "give either object: or template:, not both");
            if (objectNode is not ScalarNode { IsNull: false } path) return Fail(objectNode, Join(key, "object"), "expected an object path like \"Root/Child\"");
            return new ObjectRef(node.Line, key, path.Value, want);
        }

        if (map["template"] is { } templateNode)
        {
            return ReadPath(templateNode, Join(key, "template")) is { } path ? new TemplateRef(node.Line, key, path, want) : null;
        }

        return Fail(node, key, "expected " + expected);
    }

    private ResponseListValue? ReadResponseList(AuthoredNode node, Type listType, string key)
    {
        Type? payload = listType.IsGenericType ? listType.GetGenericArguments()[0] : null;
        if (IsNull(node)) return new ResponseListValue(node.Line, key, listType, payload, []);
        if (node is not SequenceNode seq) return Fail<ResponseListValue>(node, key, "expected a list of calls like {object: \"Root/Child\", component: TypeName, method: Name}");
        var calls = new List<CallModel>();
        bool ok = true;
        for (int i = 0; i < seq.Items.Count; i++)
        {
            var call = ReadCall(seq.Items[i], $"{key}[{i}]", payload);
            if (call is null) ok = false;
            else calls.Add(call);
        }

        return ok ? new ResponseListValue(node.Line, key, listType, payload, calls) : null;
    }

    private CallModel? ReadCall(AuthoredNode node, string key, Type? payloadType)
    {
        if (node is not MappingNode map) return Fail<CallModel>(node, key, "expected a call like {object: \"Root/Child\", component: TypeName, method: Name}");
        int before = errors.Count;
        CheckKeys(map, key, CallKeys);
        if (map["method"] is not ScalarNode { IsNull: false } method)
        {
            errors.Add(map.Line, Join(key, "method"), "a call needs 'method:', the name of the public method to call");
            return null;
        }

        ValueModel? target = null;
        var objectNode = map["object"];
        var assetNode = map["asset"];
        if (objectNode is not null && assetNode is not null)
        {
            errors.Add(map.Line, key, "a call targets either object: or asset:, not both");
        }
        else if (assetNode is not null)
        {
            if (map.Has("component")) errors.Add(map.Line, Join(key, "component"), "an asset target takes no component");
            else if (ReadPath(assetNode, Join(key, "asset")) is { } path) target = new AssetRef(assetNode.Line, Join(key, "asset"), path, typeof(DataAsset));
        }
        else if (objectNode is ScalarNode { IsNull: false } objectPath)
        {
            var want = typeof(SceneObject);
            if (map["component"] is { } componentNode) want = ReadComponentType(componentNode, Join(key, "component")) ?? want;
            target = new ObjectRef(objectNode.Line, Join(key, "object"), objectPath.Value, want);
        }
        else
        {
            errors.Add(map.Line, key, "a call needs a target: object: \"Root/Child\" (with component: TypeName to call a component) or asset: path");
        }

        bool? payload = null;
        if (map["payload"] is { } payloadNode)
        {
            payload = ReadBool(payloadNode, Join(key, "payload"));
            if (payload == true && payloadType is null) errors.Add(payloadNode.Line, Join(key, "payload"), "this response list has no payload to pass");
            if (map.Has("arg")) errors.Add(payloadNode.Line, Join(key, "payload"), "give either arg: or payload:, not both");
        }

        if (target is null || errors.Count != before) return null;
        return new CallModel(map.Line, key, target, method.Value, map["arg"], payload);
    }

    private Type? ReadComponentType(AuthoredNode node, string key)
    {
        if (node is not ScalarNode { IsNull: false } name)
        {
            Fail(node, key, "expected a component type name");
            return null;
        }

        if (name.Value == nameof(Transform)) return typeof(Transform);
        if (!types.TryResolve(name.Value, out var type, out var problem))
        {
            errors.Add(node.Line, key, problem);
            return null;
        }

        if (!typeof(Component).IsAssignableFrom(type))
        {
            errors.Add(node.Line, key, $"{type.Name} is a data asset, not a component");
            return null;
        }

        return type;
    }

    /// <summary>
    /// The class a 'type:' names for an asset file (<paramref name="asset"/>) or a component entry:
    /// known, of that kind, and with a parameterless constructor so the loader can make it; null with
    /// the error noted otherwise.
    /// </summary>
    private Type? ResolveMadeType(ScalarNode typeNode, bool asset)
    {
        if (!types.TryResolve(typeNode.Value, out var type, out var problem))
        {
            errors.Add(typeNode.Line, "type", problem);
            return null;
        }

        if (!(asset ? typeof(DataAsset) : typeof(Component)).IsAssignableFrom(type))
        {
            errors.Add(typeNode.Line, "type", asset
                ? $"{type.Name} is a component, not a data asset"
                : $"{type.Name} is a data asset, not a component; put it in its own file under assets/ and refer to it by path");
            return null;
        }

        if (!HasParameterlessConstructor(type))
        {
            errors.Add(typeNode.Line, "type", $"{type.Name} has no parameterless constructor, so it cannot be {(asset ? "loaded" : "added")}");
            return null;
        }

        return type;
    }

    private ValueModel? ReadCurve(AuthoredNode node, string key)
    {
        const string Expected = "expected a curve: a list of keys [time, value] or [time, value, in tangent, out tangent], or {linear: [[time, value], ...]}";
        if (node is MappingNode map && map.Has("linear"))
        {
            CheckKeys(map, key, "linear");
            if (map["linear"] is not SequenceNode points) return Fail(map["linear"]!, Join(key, "linear"), "expected a list of points [time, value]");
            var list = new List<(float, float)>();
            for (int i = 0; i < points.Items.Count; i++)
            {
                if (ReadFloats(points.Items[i], $"{key}.linear[{i}]", "[time, value]", "time", "value") is not { } pt) return null;
                list.Add((pt[0], pt[1]));
            }

            return new ConstantValue(node.Line, key, AnimationCurve.Polyline(list));
        }

        if (node is not SequenceNode seq) return Fail(node, key, Expected);
        var keys = new Keyframe[seq.Items.Count];
        for (int i = 0; i < keys.Length; i++)
        {
            var item = seq.Items[i];
            string itemKey = $"{key}[{i}]";
            switch (item)
            {
                case SequenceNode { Items.Count: 2 }:
                    if (ReadFloats(item, itemKey, "[time, value]", "time", "value") is not { } tv) return null;
                    keys[i] = new Keyframe(tv[0], tv[1]);
                    break;
                case SequenceNode:
                    if (ReadFloats(item, itemKey, "[time, value] or [time, value, in tangent, out tangent]", "time", "value", "in", "out") is not { } k) return null;
                    keys[i] = new Keyframe(k[0], k[1], k[2], k[3]);
                    break;
                case MappingNode keyMap:
                    CheckKeys(keyMap, itemKey, "time", "value", "in", "out");
                    if (keyMap["time"] is null || keyMap["value"] is null) return Fail(item, itemKey, "a key needs time: and value:");
                    var time = ReadNumber(keyMap["time"]!, Join(itemKey, "time"));
                    var value = ReadNumber(keyMap["value"]!, Join(itemKey, "value"));
                    var inT = keyMap["in"] is { } inNode ? ReadNumber(inNode, Join(itemKey, "in")) : 0;
                    var outT = keyMap["out"] is { } outNode ? ReadNumber(outNode, Join(itemKey, "out")) : 0;
                    if (time is null || value is null || inT is null || outT is null) return null;
                    keys[i] = new Keyframe((float)time, (float)value, (float)inT, (float)outT);
                    break;
                default:
                    return Fail(item, itemKey, "expected a key [time, value] or [time, value, in tangent, out tangent]");
            }

            if (!float.IsFinite(keys[i].Time)) return Fail(item, itemKey, "a key's time must be a finite number");
        }

        return new ConstantValue(node.Line, key, new AnimationCurve(keys));
    }

    private ValueModel? ReadMesh(AuthoredNode node, string key)
    {
        const string Expected = "expected a generated mesh: {box: [w, h, d]}, {sphere: r} or {quad: [w, h]}, or a model's: {model: models/Name.glb, mesh: \"Node/Path\"}";
        if (node is not MappingNode map) return Fail(node, key, Expected);
        if (map["model"] is { } modelNode)
        {
            CheckKeys(map, key, "model", "mesh");
            if (map["mesh"] is not ScalarNode { IsNull: false } meshNode) return Fail(map, key, Expected);
            if (ReadModelAsset(modelNode, Join(key, "model")) is not { } asset) return null;
            if (asset.FindNode(meshNode.Value) is { Mesh: { } mesh }) return new ConstantValue(node.Line, key, mesh);
            var withMeshes = asset.Nodes.Where(n => n.Mesh is not null).Select(n => n.Path).ToList();
            return Fail(meshNode, Join(key, "mesh"), $"the model {asset.Name} has no mesh on a node '{meshNode.Value}'" + (withMeshes.Count == 0 ? "" : $"; its meshes are on {string.Join(", ", withMeshes)}"));
        }

        if (map["box"] is { } box)
        {
            CheckKeys(map, key, "box");
            return ReadFloats(box, Join(key, "box"), "[w, h, d]", "x", "y", "z") is { } b
                ? new FactoryValue(node.Line, key, () => MeshFactory.Box(new Vector3(b[0], b[1], b[2])))
                : null;
        }

        if (map["sphere"] is { } sphere)
        {
            CheckKeys(map, key, "sphere", "rings", "segments");
            var radius = ReadNumber(sphere, Join(key, "sphere"));
            var rings = map["rings"] is { } r ? ReadInteger(r, typeof(int), Join(key, "rings")) : 16;
            var segments = map["segments"] is { } s ? ReadInteger(s, typeof(int), Join(key, "segments")) : 24;
            if (radius is null || rings is not int ringCount || segments is not int segmentCount) return null;
            if (ringCount < 2 || segmentCount < 3) return Fail(map, key, "a sphere needs at least 2 rings and 3 segments");
            return new FactoryValue(node.Line, key, () => MeshFactory.Sphere((float)radius, ringCount, segmentCount));
        }

        if (map["quad"] is { } quad)
        {
            CheckKeys(map, key, "quad");
            return ReadFloats(quad, Join(key, "quad"), "[w, h]", "x", "y") is { } q
                ? new FactoryValue(node.Line, key, () => MeshFactory.Quad(new Vector2(q[0], q[1])))
                : null;
        }

        return Fail(node, key, Expected);
    }

    private string? ReadPath(AuthoredNode node, string key)
    {
        if (node is not ScalarNode { IsNull: false } scalar)
        {
            Fail(node, key, "expected a path relative to the content root, e.g. 'assets/events/PlayVideo.yaml'");
            return null;
        }

        var path = ContentPath.Normalize(scalar.Value, out var problem);
        if (path is null) errors.Add(node.Line, key, problem);
        return path;
    }

    private bool? ReadBool(AuthoredNode node, string key)
    {
        if (node is ScalarNode s)
        {
            if (string.Equals(s.Value, "true", StringComparison.OrdinalIgnoreCase)) return true;
            if (string.Equals(s.Value, "false", StringComparison.OrdinalIgnoreCase)) return false;
        }

        Fail(node, key, "expected true or false");
        return null;
    }

    private object? ReadInteger(AuthoredNode node, Type type, string key)
    {
        if (node is ScalarNode s && decimal.TryParse(s.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            try
            {
                return Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                Fail(node, key, $"expected a whole number that fits in {TypeNames.Of(type)}");
                return null;
            }
        }

        Fail(node, key, "expected a whole number");
        return null;
    }

    private double? ReadNumber(AuthoredNode node, string key)
    {
        if (node is ScalarNode s)
        {
            switch (s.Value.ToLowerInvariant())
            {
                case ".inf" or "+.inf" or "inf" or "+inf" or "infinity":
                    return double.PositiveInfinity;
                case "-.inf" or "-inf" or "-infinity":
                    return double.NegativeInfinity;
                case ".nan" or "nan":
                    return double.NaN;
            }

            if (double.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
        }

        Fail(node, key, "expected a number");
        return null;
    }

    private object? ReadEnum(AuthoredNode node, Type type, string key)
    {
        var names = Enum.GetNames(type);
        if (node is ScalarNode s)
        {
            var parts = s.Value.Split(',', StringSplitOptions.TrimEntries);
            bool named = parts.All(p => names.Contains(p, StringComparer.Ordinal));
            bool flags = type.IsDefined(typeof(FlagsAttribute), false);
            if (named && (parts.Length == 1 || flags)) return Enum.Parse(type, s.Value);
        }

        Fail(node, key, $"expected one of {string.Join(", ", names)}");
        return null;
    }

    private Vector3? ReadVector3(AuthoredNode node, string key) =>
        ReadFloats(node, key, "[x, y, z]", "x", "y", "z") is { } v ? new Vector3(v[0], v[1], v[2]) : null;

    private Quaternion? ReadRotation(AuthoredNode node, string key)
    {
        const string Expected = "[x, y, z, w] or {euler: [x, y, z]}";
        if (node is MappingNode map && map.Has("euler"))
        {
            CheckKeys(map, key, "euler");
            return ReadFloats(map["euler"]!, Join(key, "euler"), "[x, y, z]", "x", "y", "z") is { } e ? Rotations.Euler(e[0], e[1], e[2]) : null;
        }

        return ReadFloats(node, key, Expected, "x", "y", "z", "w") is { } q ? new Quaternion(q[0], q[1], q[2], q[3]) : null;
    }

    private Color? ReadColor(AuthoredNode node, string key)
    {
        const string Expected = "expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]";
        if (node is ScalarNode s)
        {
            if (s.IsNull)
            {
                errors.Add(node.Line, key, Expected + ", not nothing (an unquoted # starts a comment: write \"#FF8800\")");
                return null;
            }

            if (Color.TryParseHex(s.Value, out var hex)) return hex;
            Fail(node, key, Expected);
            return null;
        }

        if (node is SequenceNode { Items.Count: 3 })
        {
            return ReadFloats(node, key, "[r, g, b, a]", "r", "g", "b") is { } rgb ? new Color(rgb[0], rgb[1], rgb[2]) : null;
        }

        return ReadFloats(node, key, "[r, g, b, a]", "r", "g", "b", "a") is { } rgba ? new Color(rgba[0], rgba[1], rgba[2], rgba[3]) : null;
    }

    /// <summary>A list of exactly <paramref name="names"/>.Length numbers, or a mapping of those names (missing ones are 0).</summary>
    private float[]? ReadFloats(AuthoredNode node, string key, string shape, params string[] names)
    {
        var result = new float[names.Length];
        if (node is SequenceNode seq && seq.Items.Count == names.Length)
        {
            for (int i = 0; i < names.Length; i++)
            {
                if (seq.Items[i] is not ScalarNode s || !double.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
                {
                    if (ReadNumber(seq.Items[i], $"{key}[{i}]") is not { } special) return null;
                    d = special;
                }

                result[i] = (float)d;
            }

            return result;
        }

        if (node is MappingNode map && map.Entries.Count > 0 && map.Entries.All(e => names.Contains(e.Key, StringComparer.Ordinal)))
        {
            for (int i = 0; i < names.Length; i++)
            {
                if (map[names[i]] is not { } part) continue;
                if (ReadNumber(part, Join(key, names[i])) is not { } d) return null;
                result[i] = (float)d;
            }

            return result;
        }

        Fail(node, key, $"expected {shape}");
        return null;
    }

    private IEnumerable<AuthoredNode> Items(AuthoredNode? node, string key)
    {
        switch (node)
        {
            case null or ScalarNode { IsNull: true }:
                return [];
            case SequenceNode seq:
                return seq.Items;
            default:
                Fail(node, key, "expected a list");
                return [];
        }
    }

    private void CheckKeys(MappingNode map, string prefix, params string[] allowed)
    {
        foreach (var entry in map.Entries)
        {
            if (!allowed.Contains(entry.Key, StringComparer.Ordinal))
            {
                errors.Add(entry.Line, Join(prefix, entry.Key), $"unknown key; expected one of {string.Join(", ", allowed)}");
            }
        }
    }

    private T? Fail<T>(AuthoredNode node, string key, string message)
        where T : class
    {
        errors.Add(node.Line, key, message.StartsWith("expected", StringComparison.Ordinal) ? $"{message}, not {node.Describe()}" : message);
        return null;
    }

    private ValueModel? Fail(AuthoredNode node, string key, string message) => Fail<ValueModel>(node, key, message);

    private static bool IsNull(AuthoredNode node) => node is ScalarNode { IsNull: true };

    private static string Join(string prefix, string name) => prefix.Length == 0 ? name : prefix + "." + name;


    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    internal static bool HasParameterlessConstructor(Type type) =>
        type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;

    private static bool IsSystemType(Type type) => type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal));

    private static bool IsInlineKind(Type type) =>
        type.IsAbstract && type.IsClass && !type.ContainsGenericParameters && !IsSystemType(type)
        && !typeof(Component).IsAssignableFrom(type) && !typeof(DataAsset).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type);

    private static bool IsRecordType(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsPointer || type.IsAbstract || type.IsInterface || type.ContainsGenericParameters) return false;
        if (typeof(Delegate).IsAssignableFrom(type)) return false;
        if (IsSystemType(type)) return false;
        if (typeof(SceneObject).IsAssignableFrom(type) || typeof(EngineHost).IsAssignableFrom(type) || typeof(Scene.Scene).IsAssignableFrom(type)) return false;
        return HasParameterlessConstructor(type);
    }
}
