/*
 * Drives one load in three stages that its caller must run in order: reading, linking and
 * building. ReadRequested parses the asked-for file and queues its model; LinkAll drains that
 * queue, and each reference it resolves may read and queue a further file, so the whole set of
 * needed files is found there. Up to this point nothing exists in the host, and faults gather in
 * one shared list that ThrowIfFaulty turns into an exception. Build then creates the objects,
 * fills them and runs the load hooks, stopping at the first failure. The caller takes NewAssets
 * and NewTemplates into its own caches only after Build has returned, so an instance serves one
 * load.
 */
using System.Reflection;
using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Authoring;

/// <summary>
/// One load: reads the requested file and every asset and template it reaches that is not loaded yet,
/// links the references, and builds only when no file had a fault. A fault while building (a setter or
/// load hook that throws) destroys what this load created, so the host is as it was before the call.
/// </summary>
internal sealed class LoadRun
{
    private readonly ContentLoader _loader;
    /// <summary>
    /// Shared by the FileErrors of each file in this load, so faults from several files can be
    /// reported together.
    /// </summary>
    private readonly List<AuthoredDataError> _errors = new();
    /// <summary>
    /// Keyed by normalized path. A null value marks a file that was found but gave no model; a
    /// missing file gets no entry, so each reference to it reports its own line.
    /// </summary>
    private readonly Dictionary<string, AssetFileModel?> _assetModels = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TemplateFileModel?> _templateModels = new(StringComparer.Ordinal);
    /// <summary>
    /// Files read but not yet linked, each with its own error collector so that faults found while
    /// linking still carry the right file name.
    /// </summary>
    private readonly Queue<(FileModel File, FileErrors Errors)> _toLink = new();
    /// <summary>
    /// Filled by Build, before the assets' fields are set. Until the loader commits them, these
    /// instances can be found only here, which is why Materialize looks here as well as in the
    /// loader's cache.
    /// </summary>
    private readonly Dictionary<string, DataAsset> _newAssets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _newTemplates = new(StringComparer.Ordinal);
    /// <summary>
    /// The template and scene roots that Rollback destroys; their children are not listed
    /// separately.
    /// </summary>
    private readonly List<SceneObject> _createdRoots = new();

    public LoadRun(ContentLoader loader) => _loader = loader;

    public IReadOnlyDictionary<string, DataAsset> NewAssets => _newAssets;

    public IReadOnlyDictionary<string, SceneObject> NewTemplates => _newTemplates;

    private EngineHost Host => _loader.Host;

    /// <summary>Reads the file a caller asked for; a missing file is an error of that path.</summary>
    public FileModel? ReadRequested(string rawPath, FileKind kind)
    {
        // With no normalized path there is no display path to build, so the error names the raw
        // text the caller passed.
        var path = ContentPath.Normalize(rawPath, out var problem);
        if (path is null)
        {
            _errors.Add(new AuthoredDataError(rawPath, 0, "", problem));
            return null;
        }

        switch (kind)
        {
            case FileKind.Asset:
                // A null collector tells the reader that no other file refers to this one, so a
                // missing file is reported against its own path.
                return ReadAssetModel(path, null, 0, "");
            case FileKind.Template:
                return ReadTemplateModel(path, null, 0, "");
            default:
                if (!_loader.Content.TryReadText(path, out var text))
                {
                    _errors.Add(new AuthoredDataError(_loader.Content.DisplayPath(path), 0, "", "no scene file at this path"));
                    return null;
                }

                var errors = ErrorsFor(path);
                var root = Parse(path, text, errors);
                var model = root is null ? null : new AuthoredFileReader(_loader.Types, errors, _loader).ReadScene(path, root);
                // Queued here but kept in no dictionary, unlike assets and templates: no reference
                // kind handled by Link leads to a scene.
                if (model is not null) _toLink.Enqueue((model, errors));
                return model;
        }
    }

    /// <summary>Reads a build list file: the scene paths in order.</summary>
    public List<string> ReadBuildList(string rawPath)
    {
        var path = ContentPath.Normalize(rawPath, out var problem);
        if (path is null)
        {
            _errors.Add(new AuthoredDataError(rawPath, 0, "", problem));
            return [];
        }

        if (!_loader.Content.TryReadText(path, out var text))
        {
            _errors.Add(new AuthoredDataError(_loader.Content.DisplayPath(path), 0, "", "no build list at this path"));
            return [];
        }

        var errors = ErrorsFor(path);
        var root = Parse(path, text, errors);
        // Nothing is queued for linking, so the listed scene files are not opened here. The list
        // may be incomplete when faults were found; the caller has to call ThrowIfFaulty before
        // using it.
        return root is null ? [] : new AuthoredFileReader(_loader.Types, errors, _loader).ReadBuildList(root);
    }

    /// <summary>Resolves every reference of every file read so far (and of the files those reach).</summary>
    public void LinkAll()
    {
        // Linking adds to the queue while it is being drained. Two files that refer to each other
        // still end the loop, because the second request for a path is answered from the model
        // dictionaries without queuing it again.
        while (_toLink.Count > 0)
        {
            var (file, errors) = _toLink.Dequeue();
            // Linking needs a reader of its own because a call's constant argument can be read
            // only once the target method, and so the parameter type, is known.
            var reader = new AuthoredFileReader(_loader.Types, errors, _loader);
            switch (file)
            {
                case AssetFileModel asset:
                    foreach (var m in asset.Members) Link(m.Value, file, errors, reader);
                    break;
                default:
                    foreach (var root in file.Roots) LinkObject(root, file, errors, reader);
                    break;
            }
        }
    }

    public void ThrowIfFaulty()
    {
        if (_errors.Count == 0) return;
        var sorted = _errors.OrderBy(e => e.File, StringComparer.Ordinal).ThenBy(e => e.Line).ToList();
        throw new AuthoredDataException(sorted);
    }

    /// <summary>Creates and fills the new assets and templates; then, if given, the scene (built but not yet added or activated).</summary>
    public Scene.Scene? Build(SceneFileModel? sceneModel, int buildIndex)
    {
        try
        {
            var assetModels = _assetModels.Values.Where(m => m is not null).Cast<AssetFileModel>().ToList();
            var templateModels = _templateModels.Values.Where(m => m is not null).Cast<TemplateFileModel>().ToList();
            // Creates the assets empty before any field is set, so that assets may refer to each
            // other in any direction, even in a circle.
            foreach (var model in assetModels)
            {
                // Passing nonPublic lets an asset type keep its parameterless constructor private
                // or internal.
                var asset = (DataAsset)Activator.CreateInstance(model.Type, nonPublic: true)!;
                asset.Name = ContentPath.NameOf(model.Path);
                asset.AssetPath = model.Path;
                _newAssets[model.Path] = asset;
            }

            var templateContexts = new List<(TemplateFileModel Model, BuildContext Context)>();
            // Template objects are created before the assets are filled, since an asset's field
            // may hold a template's prototype, and the templates are filled afterwards. At that
            // point each side can already hand out the other's instances.
            foreach (var model in templateModels)
            {
                var context = new BuildContext(model);
                var root = CreateObject(model.Root, _loader.TemplateHolder.Transform, null, context);
                _createdRoots.Add(root);
                _newTemplates[model.Path] = root;
                templateContexts.Add((model, context));
            }

            foreach (var model in assetModels)
            {
                var context = new BuildContext(model);
                var asset = _newAssets[model.Path];
                foreach (var member in model.Members) Assign(asset, member, context);
            }

            foreach (var (_, context) in templateContexts) Fill(context);

            // Hooks run only after the new assets and templates are filled, and before the scene
            // is created, so scene components are given assets whose hooks have finished.
            foreach (var model in LoadOrder(assetModels))
            {
                try
                {
                    _newAssets[model.Path].Load(Host);
                }
                catch (Exception ex) when (Unwrap(ex) is AuthoredValueException value)
                {
                    int line = model.Line;
                    foreach (var member in model.Members)
                    {
                        if (member.Value.Key == value.Key) line = member.Value.Line;
                    }

                    throw new BuildFault(model.Display, line, value.Key, value.Message);
                }
                catch (Exception ex)
                {
                    throw new BuildFault(model.Display, model.Line, "", $"the load hook of {model.Type.Name} failed: {Unwrap(ex).Message}");
                }
            }

            if (sceneModel is null) return null;
            var scene = new Scene.Scene(ContentPath.NameOf(sceneModel.Path), sceneModel.Path, buildIndex);
            var sceneContext = new BuildContext(sceneModel);
            // Roots are created without a parent, so CreateObject leaves even those authored
            // active switched off; activating them is left to the loader.
            foreach (var root in sceneModel.Roots) _createdRoots.Add(CreateObject(root, null, scene, sceneContext));
            Fill(sceneContext);
            return scene;
        }
        catch (BuildFault fault)
        {
            Rollback();
            throw new AuthoredDataException([new AuthoredDataError(fault.File, fault.Line, fault.Key, fault.Message)]);
        }
    }

    /// <summary>
    /// Objects live in the host and must be destroyed there, while assets are plain instances that
    /// only need to be dropped. Clearing the dictionaries keeps a failed load from offering
    /// half-built results.
    /// </summary>
    private void Rollback()
    {
        foreach (var root in _createdRoots) Host.DestroyNow(root);
        _createdRoots.Clear();
        _newAssets.Clear();
        _newTemplates.Clear();
    }

    private FileErrors ErrorsFor(string path) => new(_loader.Content.DisplayPath(path), _errors);

    /// <summary>
    /// Uses the tree parsed ahead when the loader has one for this path and text, and otherwise
    /// parses here; without a ParsedAhead the condition compares null with true and also takes the
    /// second route. Syntax faults do not end the reading as long as there is a root, so one load
    /// can report syntax and content faults together. A null root always comes with at least one
    /// error.
    /// </summary>
    private AuthoredNode? Parse(string path, string text, FileErrors errors)
    {
        if (_loader.ParsedAhead?.TryTake(path, text, out var root, out var raw) != true)
        {
            raw = new List<(int Line, string Key, string Message)>();
            root = AuthoredYamlReader.Read(text, raw);
        }

        foreach (var (line, key, message) in raw) errors.Add(line, key, message);
        if (root is null && raw.Count == 0) errors.Add(0, "", "the file is empty");
        return root;
    }

    /// <summary>
    /// Returns the model of an asset file, reading it on the first request. The last three
    /// parameters describe the referring place and matter only when the file is missing: the fault
    /// then belongs to the line that named it. A null result means a fault has been reported or the
    /// file gave no model, so callers simply stop.
    /// </summary>
    private AssetFileModel? ReadAssetModel(string path, FileErrors? from, int line, string key)
    {
        if (_assetModels.TryGetValue(path, out var known)) return known;
        if (!_loader.Content.TryReadText(path, out var text))
        {
            if (from is null) _errors.Add(new AuthoredDataError(_loader.Content.DisplayPath(path), 0, "", "no asset file at this path"));
            else from.Add(line, key, $"no asset at '{path}'");
            return null;
        }

        var errors = ErrorsFor(path);
        var root = Parse(path, text, errors);
        var model = root is null ? null : new AuthoredFileReader(_loader.Types, errors, _loader).ReadAsset(path, root);
        // Remembered even when faulty, so each fault is reported once however often the file is referenced.
        _assetModels[path] = model;
        if (model is not null) _toLink.Enqueue((model, errors));
        return model;
    }

    /// <summary>
    /// Follows the same rules as ReadAssetModel: a missing file is charged to the reference, and a
    /// file that gave no model is remembered as null so it is not parsed again.
    /// </summary>
    private TemplateFileModel? ReadTemplateModel(string path, FileErrors? from, int line, string key)
    {
        if (_templateModels.TryGetValue(path, out var known)) return known;
        if (!_loader.Content.TryReadText(path, out var text))
        {
            if (from is null) _errors.Add(new AuthoredDataError(_loader.Content.DisplayPath(path), 0, "", "no template file at this path"));
            else from.Add(line, key, $"no template at '{path}'");
            return null;
        }

        var errors = ErrorsFor(path);
        var root = Parse(path, text, errors);
        var model = root is null ? null : new AuthoredFileReader(_loader.Types, errors, _loader).ReadTemplate(path, root);
        _templateModels[path] = model;
        if (model is not null) _toLink.Enqueue((model, errors));
        return model;
    }

    /// <summary>
    /// Walks the components of this object, then its children, so faults are found in authored
    /// order. The file is passed down because object paths are looked up from its roots, not from
    /// the current object.
    /// </summary>
    private void LinkObject(ObjectModel obj, FileModel file, FileErrors errors, AuthoredFileReader reader)
    {
        foreach (var component in obj.Components)
        {
            foreach (var m in component.Members) Link(m.Value, file, errors, reader);
        }

        foreach (var child in obj.Children) LinkObject(child, file, errors, reader);
    }

    /// <summary>
    /// Descends through lists and records to the references inside them. Value kinds without a
    /// case, such as constants and factories, hold nothing to resolve and are skipped; a new kind
    /// that can contain references needs a case here.
    /// </summary>
    private void Link(ValueModel value, FileModel file, FileErrors errors, AuthoredFileReader reader)
    {
        switch (value)
        {
            case ListValue list:
                foreach (var item in list.Items) Link(item, file, errors, reader);
                break;
            case RecordValue record:
                foreach (var m in record.Members) Link(m.Value, file, errors, reader);
                break;
            case AssetRef asset:
                LinkAsset(asset, errors);
                break;
            case ObjectRef obj:
                LinkObjectRef(obj, file, errors);
                break;
            case TemplateRef template:
                LinkTemplate(template, errors);
                break;
            case ResponseListValue responses:
                foreach (var call in responses.Calls) LinkCall(call, responses.PayloadType, file, errors, reader);
                break;
        }
    }

    private void LinkAsset(AssetRef asset, FileErrors errors)
    {
        // An asset from an earlier load is judged by its instance, a new one by the type its file
        // names, since no instance exists yet. Asking the cache first also keeps a loaded asset
        // from being read and built a second time.
        Type? type = _loader.CachedAsset(asset.Path)?.GetType();
        if (type is null)
        {
            var model = ReadAssetModel(asset.Path, errors, asset.Line, asset.Key);
            if (model is null) return;
            type = model.Type;
        }

        if (!asset.Expected.IsAssignableFrom(type))
        {
            errors.Add(asset.Line, asset.Key, $"expected a {asset.Expected.Name}, but '{asset.Path}' is a {type.Name}");
            return;
        }

        // Set only after the type check has passed; LinkCall takes a missing type as a sign that
        // the fault is already reported.
        asset.AssetType = type;
    }

    /// <summary>
    /// Stores the model of the target, not a live object, because nothing has been built yet;
    /// Materialize later turns it into the instance through the build context. The path must name
    /// exactly one object, so two siblings of the same name cannot be told apart and are refused.
    /// </summary>
    private static void LinkObjectRef(ObjectRef reference, FileModel file, FileErrors errors)
    {
        if (file is AssetFileModel)
        {
            errors.Add(reference.Line, reference.Key, "a data asset cannot refer to scene objects; refer to a template or an asset instead");
            return;
        }

        var found = file.FindObjects(reference.Path);
        if (found.Count == 0)
        {
            errors.Add(reference.Line, reference.Key, $"no object at '{reference.Path}' in this file (paths start at a root object: \"Root/Child\")");
            return;
        }

        if (found.Count > 1)
        {
            errors.Add(reference.Line, reference.Key, $"'{reference.Path}' names {found.Count} objects; give the siblings distinct names");
            return;
        }

        var target = found[0];
        reference.Target = target;
        if (reference.Want == typeof(SceneObject) || reference.Want == typeof(Transform)) return;
        // Takes the first component in authored order that fits the wanted type, so a reference to
        // a base class gets the first of several matching components.
        reference.Component = target.Components.FirstOrDefault(c => reference.Want.IsAssignableFrom(c.Type));
        if (reference.Component is null) errors.Add(reference.Line, reference.Key, $"the object '{reference.Path}' has no {reference.Want.Name} component");
    }

    /// <summary>
    /// Only checks that the template exists and that its root can supply the wanted type. Nothing
    /// is stored on the reference, because Materialize finds the prototype again by path. A loaded
    /// template is checked on its live prototype, a new one on its file model.
    /// </summary>
    private void LinkTemplate(TemplateRef reference, FileErrors errors)
    {
        if (_loader.CachedTemplate(reference.Path) is { } prototype)
        {
            if (!IsObjectOrTransform(reference.Want) && prototype.GetComponent(reference.Want) is null)
            {
                errors.Add(reference.Line, reference.Key, $"the root of template '{reference.Path}' has no {reference.Want.Name} component");
            }

            return;
        }

        var model = ReadTemplateModel(reference.Path, errors, reference.Line, reference.Key);
        if (model is null || IsObjectOrTransform(reference.Want)) return;
        if (!model.Root.Components.Any(c => reference.Want.IsAssignableFrom(c.Type)))
        {
            errors.Add(reference.Line, reference.Key, $"the root of template '{reference.Path}' has no {reference.Want.Name} component");
        }
    }

    /// <summary>
    /// Finds the method a response call names and fixes how its argument is supplied. A constant
    /// given with arg: comes first, then an explicit payload setting; without either, the payload
    /// is passed if some overload accepts it, and otherwise the method must have an overload
    /// without parameters. For example, on a list with an int payload, a method with overloads ()
    /// and (int) gets the payload by default, and none when payload is false.
    /// </summary>
    private void LinkCall(CallModel call, Type? payloadType, FileModel file, FileErrors errors, AuthoredFileReader reader)
    {
        Type? targetType;
        switch (call.Target)
        {
            case ObjectRef obj:
                LinkObjectRef(obj, file, errors);
                // Target can be set while the wanted component is missing, so both are checked.
                // LinkObjectRef has then already reported the fault.
                if (obj.Target is null || (!IsObjectOrTransform(obj.Want) && obj.Component is null)) return;
                // Uses the component's actual type rather than the wanted one, so methods declared
                // only on the derived class can be called.
                targetType = obj.Component?.Type ?? obj.Want;
                break;
            case AssetRef asset:
                LinkAsset(asset, errors);
                targetType = asset.AssetType;
                if (targetType is null) return;
                break;
            default:
                return;
        }

        string methodKey = call.Key + ".method";
        var candidates = ResponseResolver.Candidates(targetType, call.Method);
        if (candidates.Count == 0)
        {
            // Only serves the hint in the message: a public method whose name differs just in
            // letter case, whatever its parameters.
            var near = targetType.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .FirstOrDefault(m => string.Equals(m.Name, call.Method, StringComparison.OrdinalIgnoreCase));
            errors.Add(call.Line, methodKey, $"{targetType.Name} has no public method '{call.Method}' with at most one parameter" + (near is null ? "" : $" (did you mean '{near.Name}'?)"));
            return;
        }

        bool takesPayload = payloadType is not null && candidates.Any(m => TakesPayload(m, payloadType));
        bool takesNothing = candidates.Any(m => m.GetParameters().Length == 0);
        string signature = $"{targetType.Name}.{call.Method}";
        if (call.Argument is { } argument)
        {
            var parameterType = ResponseResolver.ConstantParameterType(targetType, call.Method);
            if (parameterType is null)
            {
                errors.Add(argument.Line, call.Key + ".arg", $"{signature} takes no parameter, so no arg: can be passed");
                return;
            }

            var constant = reader.ReadValue(argument, parameterType, call.Key + ".arg");
            if (constant is null) return;
            if (constant is ResponseListValue)
            {
                errors.Add(argument.Line, call.Key + ".arg", "a response list cannot be passed as a constant");
                return;
            }

            // The constant was read just now and not with the rest of the file, so references
            // inside it would stay unresolved without this call.
            Link(constant, file, errors, reader);
            call.Mode = ArgumentMode.Constant;
            call.Constant = constant;
        }
        else if (call.Payload == true)
        {
            if (!takesPayload)
            {
                errors.Add(call.Line, methodKey, $"{signature} has no overload that takes the list's payload ({TypeNames.Of(payloadType)})");
                return;
            }

            call.Mode = ArgumentMode.Payload;
        }
        else if (call.Payload == false || payloadType is null || !takesPayload)
        {
            // Reached when no payload is to be passed, so only an overload without parameters will
            // do. The message mentions the payload type only if the author left the choice open,
            // since then the mismatch is the likely surprise.
            if (!takesNothing)
            {
                var parameter = ResponseResolver.ConstantParameterType(targetType, call.Method);
                string what = payloadType is not null && call.Payload is null
                    ? $"{signature} takes {TypeNames.Of(parameter)}, not the list's payload ({TypeNames.Of(payloadType)}); pass a constant with arg:"
                    : $"{signature} takes {TypeNames.Of(parameter)}; pass a constant with arg:";
                errors.Add(call.Line, methodKey, what);
                return;
            }

            call.Mode = ArgumentMode.None;
        }
        else
        {
            call.Mode = ArgumentMode.Payload;
        }
    }

    /// <summary>
    /// An int payload fits a parameter of type int but not one of type object, although object is
    /// assignable from int; a string payload fits both string and object.
    /// </summary>
    private static bool TakesPayload(MethodInfo method, Type payloadType)
    {
        var parameters = method.GetParameters();
        if (parameters.Length != 1) return false;
        var p = parameters[0].ParameterType;
        // Mirrors the resolver: a value-type payload is passed only to its exact type.
        return p.IsAssignableFrom(payloadType) && (p == payloadType || !payloadType.IsValueType);
    }

    /// <summary>
    /// These two are answered from the object itself, so they are not looked up among the authored
    /// components.
    /// </summary>
    private static bool IsObjectOrTransform(Type t) => t == typeof(SceneObject) || t == typeof(Transform);

    /// <summary>
    /// Creates an object with its components and children but sets no authored component members,
    /// and records each instance under its model in the context. Parents come before children in
    /// that record. Filling is a separate pass because a member may refer to an object further down
    /// the file.
    /// </summary>
    private SceneObject CreateObject(ObjectModel model, Transform? parent, Scene.Scene? scene, BuildContext context)
    {
        var obj = Host.CreateInactiveObject(model.Name, parent, scene);
        // Under an inactive parent this only sets the own flag; roots are switched on after the fill.
        if (parent is not null && model.Active) obj.SetActive(true);
        obj.Layer = model.Layer;
        obj.Tag = model.Tag;
        obj.Transform.LocalPosition = model.Position;
        obj.Transform.LocalRotation = model.Rotation;
        obj.Transform.LocalScale = model.Scale;
        context.Objects[model] = obj;
        foreach (var component in model.Components)
        {
            Component instance;
            try
            {
                instance = (Component)Activator.CreateInstance(component.Type, nonPublic: true)!;
            }
            catch (Exception ex)
            {
                throw new BuildFault(context.File.Display, component.Line, "type", $"{component.Type.Name} could not be created: {Unwrap(ex).Message}");
            }

            instance.Enabled = component.Enabled;
            obj.AddComponent(instance);
            context.Components[component] = instance;
            context.Order.Add((component, instance));
        }

        // Children get their place from the parent's transform, so no scene is passed on. They
        // must exist before the model is bound below, because its nodes are looked up among the
        // objects created so far.
        foreach (var child in model.Children) CreateObject(child, obj.Transform, null, context);
        if (model.Model is { } asset)
        {
            // Keeps the order of ModelNodes: the object at index i belongs to the model's node
            // entry i.
            var nodes = new SceneObject[model.ModelNodes.Length];
            for (int i = 0; i < nodes.Length; i++) nodes[i] = context.Objects[model.ModelNodes[i]];
            asset.Bind(nodes);
        }

        return obj;
    }

    /// <summary>
    /// Must run after the file's whole object tree has been created, since references in it may
    /// point forward as well as back.
    /// </summary>
    private void Fill(BuildContext context)
    {
        foreach (var (model, component) in context.Order)
        {
            foreach (var member in model.Members) Assign(component, member, context);
        }
    }

    private void Assign(object target, MemberValue member, BuildContext context)
    {
        // Kept outside the try so that a failure deeper down, such as in a record's member, keeps
        // its own line and key instead of being reported again as a failure of the outer member.
        var value = Materialize(member.Value, context);
        try
        {
            member.Slot.Set(target, value);
        }
        catch (Exception ex)
        {
            throw new BuildFault(context.File.Display, member.Value.Line, member.Value.Key, $"setting {target.GetType().Name}.{member.Slot.Name} failed: {Unwrap(ex).Message}");
        }
    }

    /// <summary>
    /// Turns a linked value into the object a member receives, recursing through lists, records and
    /// call arguments. It relies on a linking pass without faults: targets and components are used
    /// without a null check.
    /// </summary>
    private object? Materialize(ValueModel value, BuildContext context)
    {
        switch (value)
        {
            case ConstantValue constant:
                return constant.Value;
            case FactoryValue factory:
                // Called once for each use, whereas the constant above hands out its stored value.
                return factory.Create();
            case ListValue list:
                if (list.CollectionType.IsArray)
                {
                    var array = Array.CreateInstance(list.ElementType, list.Items.Count);
                    for (int i = 0; i < list.Items.Count; i++) array.SetValue(Materialize(list.Items[i], context), i);
                    return array;
                }

                // The count goes to the constructor, which for a List<T> is the capacity and not
                // the size; with three items the list still starts empty, so they are added rather
                // than set by index.
                var items = (System.Collections.IList)Activator.CreateInstance(list.CollectionType, list.Items.Count)!;
                foreach (var item in list.Items) items.Add(Materialize(item, context));
                return items;
            case RecordValue record:
                var instance = Activator.CreateInstance(record.Type, nonPublic: true)!;
                foreach (var member in record.Members) Assign(instance, member, context);
                return instance;
            case AssetRef asset:
                // A path is either new in this load or already in the loader's cache, and new
                // assets reach that cache only after Build has returned.
                return _newAssets.GetValueOrDefault(asset.Path) ?? _loader.CachedAsset(asset.Path);
            case ObjectRef obj:
                var target = context.Objects[obj.Target!];
                if (obj.Want == typeof(SceneObject)) return target;
                if (obj.Want == typeof(Transform)) return target.Transform;
                return context.Components[obj.Component!];
            case TemplateRef template:
                var prototype = _newTemplates.GetValueOrDefault(template.Path) ?? _loader.CachedTemplate(template.Path)!;
                if (template.Want == typeof(SceneObject)) return prototype;
                if (template.Want == typeof(Transform)) return prototype.Transform;
                return prototype.GetComponent(template.Want);
            case ResponseListValue responses:
                var responseList = (ResponseListBase)Activator.CreateInstance(responses.ListType)!;
                foreach (var call in responses.Calls)
                {
                    var callTarget = Materialize(call.Target, context)!;
                    // Null stands both for a call without a constant and for a constant whose
                    // value is null; the call's mode tells them apart.
                    var constant = call.Constant is null ? null : Materialize(call.Constant, context);
                    try
                    {
                        responseList.AddCall(callTarget, call.Method, call.Mode, constant);
                    }
                    catch (ArgumentException ex)
                    {
                        throw new BuildFault(context.File.Display, call.Line, call.Key, ex.Message);
                    }
                }

                return responseList;
            default:
                throw new InvalidOperationException($"unhandled authored value {value.GetType().Name}");
        }
    }

    /// <summary>
    /// Orders the assets depth first, adding each after those it refers to: if A refers to B and B
    /// to C, the result is C, B, A. References to assets loaded earlier are not in the dictionary
    /// and are passed over.
    /// </summary>
    private List<AssetFileModel> LoadOrder(List<AssetFileModel> models)
    {
        // Assets an asset refers to run their load hook first, so a hook may read what it refers to.
        var byPath = models.ToDictionary(m => m.Path, StringComparer.Ordinal);
        var order = new List<AssetFileModel>();
        var visited = new HashSet<string>(StringComparer.Ordinal);
        void Visit(AssetFileModel model)
        {
            // Marked before its references are followed, so a circle ends: with A and B referring
            // to each other and A visited first, B's hook runs before A's.
            if (!visited.Add(model.Path)) return;
            foreach (var member in model.Members)
            {
                foreach (var path in AssetPaths(member.Value))
                {
                    if (byPath.TryGetValue(path, out var dependency)) Visit(dependency);
                }
            }

            order.Add(model);
        }

        foreach (var model in models) Visit(model);
        return order;
    }

    /// <summary>
    /// Finds asset references held directly or inside lists and records. Those within response
    /// lists or behind a template do not influence the hook order.
    /// </summary>
    private static IEnumerable<string> AssetPaths(ValueModel value) => value switch
    {
        AssetRef asset => [asset.Path],
        ListValue list => list.Items.SelectMany(AssetPaths),
        RecordValue record => record.Members.SelectMany(m => AssetPaths(m.Value)),
        _ => [],
    };

    /// <summary>
    /// Reflection wraps what the invoked code threw; removing that one layer puts the real message
    /// in the error and lets a hook's AuthoredValueException be recognised.
    /// </summary>
    private static Exception Unwrap(Exception ex) => ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;

    public enum FileKind
    {
        Scene,
        Template,
        Asset,
    }

    /// <summary>
    /// Maps one file's models to the instances made from them. Each file has its own, in line with
    /// the rule that object references stay within their file. For an asset it only supplies the
    /// name for messages, and the maps stay empty.
    /// </summary>
    private sealed class BuildContext(FileModel file)
    {
        public FileModel File { get; } = file;

        public Dictionary<ObjectModel, SceneObject> Objects { get; } = new();

        public Dictionary<ComponentModel, Component> Components { get; } = new();

        /// <summary>The components in authored order, so fields are filled in the order they were written.</summary>
        public List<(ComponentModel Model, Component Instance)> Order { get; } = new();
    }

    /// <summary>
    /// Carries the place of a build failure up to Build, which rolls back and rethrows it as an
    /// AuthoredDataException with a single error. Unlike reading and linking, building does not go
    /// on to collect more faults.
    /// </summary>
    private sealed class BuildFault(string file, int line, string key, string message) : Exception(message)
    {
        public string File { get; } = file;

        public int Line { get; } = line;

        public string Key { get; } = key;
    }
}
