using System.Collections;
using System.Globalization;
using System.Numerics;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Scripting;
using Tidewharf.Scripting.Confinement;

namespace Tidewharf.Shell.Scripthost;

/// <summary>
/// Owns the script runtime for the whole run: creates the script domain when the component is created, loads the
/// script assembly, runs the registration sequence in its fixed order, enters the game through
/// <c>HotFix_Project.Main.Init</c>, routes focus and quit to the script's save and resume callbacks, stores the
/// script's save data under "PLAYER_DATA", and runs frame tasks for the script. The delegate table is in
/// <c>HotfixRuntimeWrapper.Delegates.cs</c>, the component redirections in <c>HotfixRuntimeWrapper.Redirection.cs</c>
/// and the bound host surface in <see cref="HostSurfaceBindings"/>. Whether an unsigned assembly may be loaded at
/// all is decided by the launch flow before the bytes reach this component. Main thread only.
/// </summary>
public sealed partial class HotfixRuntimeWrapper : ComponentSingleton<HotfixRuntimeWrapper>
{
    public const string LoadFailedText = "加载热更DLL失败，请确保已经通过VS打开Assets/HotFix_Project/HotFix_Project编译过热更DLL";
    public const string PlayerDataKey = "PLAYER_DATA";
    public const string EntryType = "HotFix_Project.Main";
    public const string EntryMethod = "Init";

    /// <summary>The script's save-now callback.</summary>
    public delegate void SaveGame();

    /// <summary>The script's back-in-the-foreground callback.</summary>
    public delegate void BackGame();

    /// <summary>Empty until the script calls <see cref="InitMainDelegat"/>.</summary>
    public SaveGame? saveGame;

    /// <summary>Empty until the script calls <see cref="InitMainDelegat"/>.</summary>
    public BackGame? bakeGame;

    /// <summary>Created with the component and owned by it for its whole life.</summary>
    internal ScriptDomain? appdomain;

    /// <summary>The script assembly's bytes; kept (never closed) while the domain lives.</summary>
    internal MemoryStream? fs;

    /// <summary>The symbol file's bytes, when the caller passed them.</summary>
    internal MemoryStream? p;

    /// <summary>
    /// Framework members the game's scripts may use beyond the built-in allow-list (the launcher's ScriptAllowList
    /// setting); null for none. Read when an assembly is loaded.
    /// </summary>
    public static FrameworkAllowList? FrameworkAllowList { get; set; }

    /// <summary>True once an assembly is loaded and passed the surface check, so <see cref="EnterGame"/> can run it.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>Every frame task started through <see cref="DoCoroutine"/> since the last <see cref="IStopAllCoroutine"/>; finished ones stay.</summary>
    internal List<FrameTask>? coroutines;

    // The component names registered for the loaded script's types, dropped again when the domain is disposed.
    private readonly List<(ComponentRegistry Registry, string Name)> scriptComponentNames = [];

    public override void OnCreate()
    {
        base.OnCreate();
        InitHotfixRuntime();
    }

    private void InitHotfixRuntime() => appdomain = new ScriptDomain();

    /// <summary>
    /// Loads the script assembly image (and its portable PDB when given) and runs the registration sequence. An
    /// empty, missing or unloadable image logs <see cref="LoadFailedText"/> and registers nothing. An image that uses
    /// host members outside the bound surface is refused by the last registration step: its error is logged and the
    /// game cannot be entered.
    /// </summary>
    public void LoadHotFixAssembly(byte[]? dll, byte[]? pdb)
    {
        fs = new MemoryStream(dll ?? [], writable: false);
        p = pdb is { Length: > 0 } ? new MemoryStream(pdb, writable: false) : null;
        try
        {
            appdomain!.LoadAssembly(fs, p, new PdbSymbolReaderFactory());
        }
        catch (Exception e)
        {
            Log.Error(LoadFailedText);
            Log.Info($"HotfixRuntimeWrapper: {e.Message}");
            return;
        }
        try
        {
            InitializeHotfixRuntime();
        }
        catch (ScriptVerificationException e)
        {
            Log.Error(e.Message);
            return;
        }
        IsLoaded = true;
        RegisterScriptComponents(ComponentRegistry.Current);
    }

    /// <summary>
    /// Lets templates and scenes name the script's component types (by full name): each is made as a component
    /// adaptor holding a script object built without its constructor, the document's fields set on the script object.
    /// </summary>
    private void RegisterScriptComponents(ComponentRegistry registry)
    {
        var domain = appdomain!;
        foreach (var type in domain.ComponentTypes())
        {
            scriptComponentNames.Add((registry, type.FullName!));
            registry.Register(new ComponentRegistration(
                type.FullName!,
                typeof(ComponentAdaptor),
                static () => new ComponentAdaptor(),
                Attached: adaptor => ((ComponentAdaptor)adaptor).Attach((Behaviour)domain.CreateUninitialized(type), domain),
                SerializedType: type,
                SerializedTarget: static adaptor => ((ComponentAdaptor)adaptor).ScriptObject!));
        }
    }

    private void InitializeHotfixRuntime()
    {
        var domain = appdomain!;
        if (FrameworkAllowList is { } allowList) domain.AllowFramework(allowList);
        domain.RegisterCrossBindingAdaptor(CrossBindingAdaptor.Component);
        domain.RegisterValueTypeBinder(ValueTypeBinder.For<Vector3>());
        domain.RegisterValueTypeBinder(ValueTypeBinder.For<Quaternion>());
        domain.RegisterValueTypeBinder(ValueTypeBinder.For<Vector2>());
        JsonRedirections.Register(domain);
        domain.RegisterCrossBindingAdaptor(CrossBindingAdaptor.FrameTask);
        RegistDelegate();
        SetupCLRRedirection();
        SetupCLRRedirection2();
        SetupCLRRedirection3();
        HostSurfaceBindings.Register(domain.Bindings);
        domain.Seal();
    }

    /// <summary>
    /// Unloads the script: stops this component's frame tasks, forgets the script's callbacks, drops its component
    /// types from the registry, destroys the adaptors that hold its components, disposes the domain (its collectible
    /// load context is then collected once nothing else holds a script object) and starts a new empty domain, so a
    /// later <see cref="LoadHotFixAssembly"/> works as the first did. Objects the script handed to other host
    /// components (widget listeners, tween callbacks) stay with those components until they are destroyed.
    /// </summary>
    public void DisposeDomain()
    {
        IStopAllCoroutine();
        saveGame = null;
        bakeGame = null;
        foreach (var (registry, name) in scriptComponentNames) registry.Unregister(name);
        scriptComponentNames.Clear();
        appdomain?.Dispose();
        fs = null;
        p = null;
        IsLoaded = false;
        InitHotfixRuntime();
    }

    /// <summary>
    /// Invokes <c>HotFix_Project.Main.Init</c>. Not guarded: on a domain without that type it throws
    /// <see cref="ScriptEntryNotFoundException"/>, on a refused assembly <see cref="ScriptVerificationException"/>,
    /// and what <c>Init</c> throws propagates.
    /// </summary>
    public void EnterGame() => appdomain!.Invoke(EntryType, EntryMethod);

    /// <summary>Stores both callbacks, replacing earlier ones; an empty argument clears its slot.</summary>
    public void InitMainDelegat(SaveGame? _saveGame, BackGame? _backGame)
    {
        saveGame = _saveGame;
        bakeGame = _backGame;
    }

    /// <summary>Stores the script's save data under "PLAYER_DATA" (not flushed here), between two timing lines.</summary>
    public void ILSaveGame(string data)
    {
        Log.Info("开始：" + Time.RealTimeSinceStartup.ToString(CultureInfo.InvariantCulture));
        if (World.Current.Preferences is { } preferences) preferences.SetString(PlayerDataKey, data);
        else Log.Error("HotfixRuntimeWrapper: no preferences store is open; the save data is not stored.");
        Log.Info("存储结束" + Time.RealTimeSinceStartup.ToString(CultureInfo.InvariantCulture));
    }

    public override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            bakeGame?.Invoke();
            return;
        }
        saveGame?.Invoke();
        Log.Info("进入后台！222");
    }

    public override void OnApplicationQuit()
    {
        if (appdomain is null) return;
        saveGame?.Invoke();
        Log.Info("退出");
    }

    public override void OnDestroyed() => Log.Info("HotfixRuntimeWrapper: the script host is being destroyed.");

    /// <summary>Starts <paramref name="ie_coroutine"/> as a frame task of this component and keeps its handle.</summary>
    public FrameTask DoCoroutine(IEnumerator ie_coroutine)
    {
        coroutines ??= [];
        var handle = StartFrameTask(ie_coroutine);
        coroutines.Add(handle);
        return handle;
    }

    /// <summary>Stops one frame task; ignored once this component's scene object is gone.</summary>
    public void IStopCoroutine(FrameTask coroutine)
    {
        if (IsAlive(SceneObject)) StopFrameTask(coroutine);
    }

    /// <summary>Stops this component's frame tasks started under <paramref name="coroutineName"/>. Not bound for the script.</summary>
    public void IStopCoroutine(string coroutineName) => StopFrameTask(coroutineName);

    /// <summary>Stops the tasks started through <see cref="DoCoroutine"/>, empties the list, then stops every other task of this component.</summary>
    public void IStopAllCoroutine()
    {
        if (coroutines is not null)
        {
            foreach (var handle in coroutines)
            {
                if (handle is not null) StopFrameTask(handle);
            }
            coroutines.Clear();
        }
        StopAllFrameTasks();
    }
}
