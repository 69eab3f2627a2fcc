using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Animation;

/// <summary>
/// Plays clips on its scene object and the transforms below it: named states (each a clip, or two clips blended by
/// a float parameter), <see cref="Play(string)"/>, <see cref="CrossFade"/>, a playback <see cref="Speed"/>, and
/// float, integer and bool parameters. It evaluates in the animation stage (see <see cref="AnimationSystem"/>) with
/// the frame's scaled time: every transform property any of its clips animates gets the current state's pose (its
/// starting value where the state's clips leave it alone), blended with the previous state's during a cross-fade.
/// Then the behaviours on its object that implement <see cref="IAnimationStepHandler"/> get the animation step; while
/// one does, it takes the root motion over (the clips' position and rotation of the object itself are not applied).
/// <para>
/// A template sets it up through <see cref="Clips"/> (each clip is a state named after the clip, at the speed of the
/// same entry of <see cref="ClipSpeeds"/>), the parameter name lists, one blend state (<see cref="BlendStateName"/>,
/// <see cref="BlendParameter"/>, two <see cref="BlendClips"/> and their <see cref="BlendValues"/>) and
/// <see cref="DefaultState"/>, played when it first evaluates (the first state when empty). Code adds more with
/// <see cref="AddState"/>, <see cref="AddBlendState"/> and <see cref="AddFloat"/>.
/// </para>
/// An unknown state or parameter, a parameter of another kind, or a channel naming a transform that is not there is
/// logged once and ignored; nothing is thrown into the frame. Main thread only.
/// </summary>
public sealed class AnimationController : Behaviour
{
    private const float MinFade = 1e-4f;

    private readonly Dictionary<string, AnimationState> states = new(StringComparer.Ordinal);
    private readonly List<AnimationState> addedStates = [];
    private readonly Dictionary<string, Parameter> parameters = new(StringComparer.Ordinal);
    private readonly List<(string Name, Parameter Value)> addedParameters = [];
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly List<IAnimationStepHandler> handlers = [];
    private readonly Dictionary<AnimationClip, int[]> clipBindings = [];
    private readonly List<Binding> bindings = [];
    private AnimationClip[] clips = [];
    private float[] clipSpeeds = [];
    private string[] floatParameters = [], integerParameters = [], boolParameters = [];
    private AnimationClip[] blendClips = [];
    private float[] blendValues = [];
    private string blendStateName = string.Empty, blendParameter = string.Empty;
    private bool built;
    private int boundEpoch = -1;
    private Vector4[] pose = [], previousPose = [], scratch = [];
    private Playback current;
    private Playback previous;
    private float fadeDuration;
    private float fadeElapsed;

    private sealed class Parameter(ParameterKind kind)
    {
        public ParameterKind Kind { get; } = kind;
        public float Float;
        public int Integer;
        public bool Bool;
        public float Velocity;
    }

    private enum ParameterKind { Float, Integer, Bool }

    private struct Playback
    {
        public AnimationState? State;
        public float Time;
    }

    private struct Binding
    {
        public Transform Target;
        public int Group; // 0 position, 1 rotation, 2 scale
        public Vector4 Rest;
        public bool IsRoot;
    }

    public AnimationClip[] Clips { get => clips; set { clips = value ?? []; built = false; } }

    public float[] ClipSpeeds { get => clipSpeeds; set { clipSpeeds = value ?? []; built = false; } }

    public string DefaultState { get; set; } = string.Empty;

    public string[] FloatParameters { get => floatParameters; set { floatParameters = value ?? []; built = false; } }

    public string[] IntegerParameters { get => integerParameters; set { integerParameters = value ?? []; built = false; } }

    public string[] BoolParameters { get => boolParameters; set { boolParameters = value ?? []; built = false; } }

    public string BlendStateName { get => blendStateName; set { blendStateName = value ?? string.Empty; built = false; } }

    public string BlendParameter { get => blendParameter; set { blendParameter = value ?? string.Empty; built = false; } }

    public AnimationClip[] BlendClips { get => blendClips; set { blendClips = value ?? []; built = false; } }

    public float[] BlendValues { get => blendValues; set { blendValues = value ?? []; built = false; } }

    /// <summary>Playback speed of every state (0 holds the pose; negative plays backwards).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Whether the clips may move the object itself when no behaviour takes the animation step.</summary>
    public bool ApplyRootMotion { get; set; } = true;

    /// <summary>The clips' position of the object itself in the last evaluation (its own position when they have none).</summary>
    public Vector3 RootPosition { get; private set; }

    public Quaternion RootRotation { get; private set; } = Quaternion.Identity;

    public AnimationState? CurrentState
    {
        get
        {
            EnsureBuilt();
            return current.State;
        }
    }

    public string CurrentStateName => CurrentState?.Name ?? string.Empty;

    /// <summary>Seconds the current state has played (times its speed).</summary>
    public float StateTime => current.Time;

    /// <summary>The current state's time over its length (beyond 1 once a looping state has gone round).</summary>
    public float NormalizedTime => current.State is { Length: > 0f } s ? current.Time / s.Length : 0f;

    public bool IsInTransition => previous.State is not null;

    /// <summary>Every clip of every state, each once.</summary>
    public AnimationClip[] AllClips
    {
        get
        {
            EnsureBuilt();
            var all = new List<AnimationClip>();
            foreach (var state in states.Values)
            {
                if (!all.Contains(state.Clip)) all.Add(state.Clip);
                if (state.BlendClip is { } b && !all.Contains(b)) all.Add(b);
            }
            return [.. all];
        }
    }

    public bool HasState(string name)
    {
        EnsureBuilt();
        return states.ContainsKey(name);
    }

    public AnimationState AddState(string name, AnimationClip clip, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        var state = new AnimationState(name, clip, speed);
        addedStates.Add(state);
        built = false;
        return state;
    }

    /// <summary>A state that blends two clips by the float parameter <paramref name="parameter"/> (declared if it is not yet).</summary>
    public AnimationState AddBlendState(string name, string parameter, AnimationClip from, float fromValue, AnimationClip to, float toValue, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        var state = new AnimationState(name, parameter, from, fromValue, to, toValue, speed);
        addedStates.Add(state);
        built = false;
        return state;
    }

    public void AddFloat(string name, float value = 0f) => AddParameter(name, new Parameter(ParameterKind.Float) { Float = value });

    public void AddInteger(string name, int value = 0) => AddParameter(name, new Parameter(ParameterKind.Integer) { Integer = value });

    public void AddBool(string name, bool value = false) => AddParameter(name, new Parameter(ParameterKind.Bool) { Bool = value });

    /// <summary>Switches to the state from its start at once; the state already playing goes on where it is.</summary>
    public void Play(string stateName)
    {
        var state = FindState(stateName);
        if (state is null || ReferenceEquals(state, current.State) && previous.State is null) return;
        current = new Playback { State = state };
        previous = default;
    }

    /// <summary>Switches to the state at <paramref name="normalizedTime"/> (0 its start, 1 its end) at once.</summary>
    public void Play(string stateName, float normalizedTime)
    {
        var state = FindState(stateName);
        if (state is null) return;
        current = new Playback { State = state, Time = float.IsFinite(normalizedTime) ? normalizedTime * state.Length : 0f };
        previous = default;
    }

    /// <summary>Starts the state from its start and blends over to it from the current pose in <paramref name="seconds"/> of scaled time.</summary>
    public void CrossFade(string stateName, float seconds)
    {
        var state = FindState(stateName);
        if (state is null) return;
        if (!(seconds > MinFade) || current.State is null)
        {
            current = new Playback { State = state };
            previous = default;
            return;
        }
        if (ReferenceEquals(state, current.State) && previous.State is null) return;
        previous = current;
        current = new Playback { State = state };
        fadeDuration = seconds;
        fadeElapsed = 0f;
    }

    public float GetFloat(string name) => Find(name, ParameterKind.Float)?.Float ?? 0f;

    public int GetInteger(string name) => Find(name, ParameterKind.Integer)?.Integer ?? 0;

    public bool GetBool(string name) => Find(name, ParameterKind.Bool)?.Bool ?? false;

    public void SetFloat(string name, float value)
    {
        if (Find(name, ParameterKind.Float) is not { } parameter) return;
        if (!float.IsFinite(value)) { ReportOnce($"float {name} value", $"{LogText.Quote(name)} cannot be set to {value}; it keeps {parameter.Float}"); return; }
        parameter.Float = value;
        parameter.Velocity = 0f;
    }

    /// <summary>Moves the parameter towards <paramref name="value"/> like a critically damped spring that settles in about <paramref name="dampTime"/> seconds, over <paramref name="deltaTime"/>.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (Find(name, ParameterKind.Float) is not { } parameter) return;
        if (!float.IsFinite(value) || !float.IsFinite(dampTime) || !float.IsFinite(deltaTime))
        {
            ReportOnce($"float {name} value", $"{LogText.Quote(name)} cannot be moved towards {value} over {deltaTime} s; it keeps {parameter.Float}");
            return;
        }
        parameter.Float = Scalar.SmoothDamp(parameter.Float, value, ref parameter.Velocity, dampTime, float.PositiveInfinity, deltaTime);
    }

    public void SetInteger(string name, int value)
    {
        if (Find(name, ParameterKind.Integer) is { } parameter) parameter.Integer = value;
    }

    public void SetBool(string name, bool value)
    {
        if (Find(name, ParameterKind.Bool) is { } parameter) parameter.Bool = value;
    }

    public override void OnEnable() => AnimationSystem.Of(World.Current).Add(this);

    public override void OnDisable() => AnimationSystem.Of(World.Current).Remove(this);

    internal bool Registered { get; set; }

    /// <summary>One evaluation: advance the states by <paramref name="delta"/> scaled seconds, pose the transforms, then the animation step.</summary>
    internal void Evaluate(float delta)
    {
        EnsureBuilt();
        if (current.State is null && states.Count > 0)
        {
            var first = DefaultState.Length > 0 && states.TryGetValue(DefaultState, out var named) ? named : FirstState();
            if (DefaultState.Length > 0 && !states.ContainsKey(DefaultState)) ReportOnce("state " + DefaultState, $"has no state {LogText.Quote(DefaultState)} to start in; it starts in {LogText.Quote(first.Name)}");
            current = new Playback { State = first };
        }
        if (boundEpoch != Transform.HierarchyEpoch) Bind();
        var step = float.IsFinite(Speed) ? delta * Speed : 0f;
        if (current.State is { } state) current.Time += step * state.Speed;
        if (previous.State is { } old)
        {
            previous.Time += step * old.Speed;
            fadeElapsed += delta;
            if (fadeElapsed >= fadeDuration) previous = default;
        }

        handlers.Clear();
        SceneObject.GetComponents(handlers);
        handlers.RemoveAll(static h => h is Behaviour { IsActiveAndEnabled: false } or Behaviour { IsDestroyed: true });
        if (current.State is not null) Pose(takeRootMotion: handlers.Count > 0 || !ApplyRootMotion);
        foreach (var handler in handlers)
        {
            try { handler.OnAnimationStep(this); }
            catch (Exception e) { Log.Exception(e, $"{handler.GetType().Name}.OnAnimationStep on \"{Name}\" threw"); }
        }
        handlers.Clear();
    }

    private void Pose(bool takeRootMotion)
    {
        Sample(current, pose);
        if (previous.State is not null)
        {
            Sample(previous, previousPose);
            var weight = Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f);
            for (var i = 0; i < bindings.Count; i++) pose[i] = Blend(bindings[i].Group, previousPose[i], pose[i], weight);
        }
        RootPosition = Transform.LocalPosition;
        RootRotation = Transform.LocalRotation;
        for (var i = 0; i < bindings.Count; i++)
        {
            var binding = bindings[i];
            if (!IsAlive(binding.Target)) continue;
            var value = pose[i];
            if (binding.IsRoot && binding.Group != 2)
            {
                if (binding.Group == 0) RootPosition = new Vector3(value.X, value.Y, value.Z);
                else RootRotation = new Quaternion(value.X, value.Y, value.Z, value.W);
                if (takeRootMotion) continue;
            }
            switch (binding.Group)
            {
                case 0: binding.Target.LocalPosition = new Vector3(value.X, value.Y, value.Z); break;
                case 1: binding.Target.LocalRotation = new Quaternion(value.X, value.Y, value.Z, value.W); break;
                default: binding.Target.LocalScale = new Vector3(value.X, value.Y, value.Z); break;
            }
        }
    }

    private void Sample(Playback playback, Vector4[] into)
    {
        for (var i = 0; i < bindings.Count; i++) into[i] = bindings[i].Rest;
        var state = playback.State!;
        Write(state.Clip, playback.Time, into);
        if (state.BlendClip is null) return;
        var value = GetFloat(state.BlendParameter!);
        var weight = state.ToValue == state.FromValue ? (value >= state.ToValue ? 1f : 0f) : Math.Clamp((value - state.FromValue) / (state.ToValue - state.FromValue), 0f, 1f);
        if (weight <= 0f) return;
        for (var i = 0; i < bindings.Count; i++) scratch[i] = bindings[i].Rest;
        Write(state.BlendClip, playback.Time, scratch);
        for (var i = 0; i < bindings.Count; i++) into[i] = Blend(bindings[i].Group, into[i], scratch[i], weight);
    }

    private void Write(AnimationClip clip, float time, Vector4[] into)
    {
        if (!clipBindings.TryGetValue(clip, out var targets)) return;
        var clipTime = clip.ClipTime(time);
        var channels = clip.Channels;
        for (var c = 0; c < channels.Count; c++)
        {
            if (targets[c] >= 0) into[targets[c]] = channels[c].Sample(clipTime);
        }
    }

    private static Vector4 Blend(int group, Vector4 a, Vector4 b, float t)
    {
        if (group != 1) return Vector4.Lerp(a, b, t);
        var q = Rotation.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), t);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    /// <summary>Finds the transform of every channel; done again whenever any transform changed its parent.</summary>
    private void Bind()
    {
        boundEpoch = Transform.HierarchyEpoch;
        var rests = new Dictionary<(Transform, int), Vector4>();
        foreach (var binding in bindings)
        {
            if (IsAlive(binding.Target)) rests[(binding.Target, binding.Group)] = binding.Rest;
        }
        bindings.Clear();
        clipBindings.Clear();
        var index = new Dictionary<(Transform, int), int>();
        foreach (var state in states.Values)
        {
            BindClip(state.Clip, index, rests);
            if (state.BlendClip is { } b) BindClip(b, index, rests);
        }
        if (pose.Length < bindings.Count)
        {
            pose = new Vector4[bindings.Count];
            previousPose = new Vector4[bindings.Count];
            scratch = new Vector4[bindings.Count];
        }
    }

    private void BindClip(AnimationClip clip, Dictionary<(Transform, int), int> index, Dictionary<(Transform, int), Vector4> rests)
    {
        if (clipBindings.ContainsKey(clip)) return;
        var targets = new int[clip.Channels.Count];
        for (var c = 0; c < targets.Length; c++)
        {
            var channel = clip.Channels[c];
            var target = channel.Path.Length == 0 ? Transform : Transform.Find(channel.Path);
            if (target is null)
            {
                targets[c] = -1;
                ReportOnce($"path {clip.Name}/{channel.Path}", $"the clip {LogText.Quote(clip.Name)} animates {LogText.Quote(channel.Path)}, which is not below this object; that channel is skipped");
                continue;
            }
            var group = channel.Property switch
            {
                AnimatedProperty.Position => 0,
                AnimatedProperty.Scale => 2,
                _ => 1,
            };
            if (!index.TryGetValue((target, group), out var at))
            {
                at = bindings.Count;
                index[(target, group)] = at;
                if (!rests.TryGetValue((target, group), out var rest))
                {
                    var r = target.LocalRotation;
                    rest = group switch
                    {
                        0 => new Vector4(target.LocalPosition, 0f),
                        1 => new Vector4(r.X, r.Y, r.Z, r.W),
                        _ => new Vector4(target.LocalScale, 0f),
                    };
                }
                bindings.Add(new Binding { Target = target, Group = group, Rest = rest, IsRoot = ReferenceEquals(target, Transform) });
            }
            targets[c] = at;
        }
        clipBindings[clip] = targets;
    }

    private void EnsureBuilt()
    {
        if (built) return;
        built = true;
        boundEpoch = -1;
        var currentName = current.State?.Name;
        var previousName = previous.State?.Name;
        states.Clear();
        for (var i = 0; i < clips.Length; i++)
        {
            if (!IsAlive(clips[i])) continue;
            var speed = i < clipSpeeds.Length && float.IsFinite(clipSpeeds[i]) ? clipSpeeds[i] : 1f;
            var name = clips[i].Name;
            if (!states.TryAdd(name, new AnimationState(name, clips[i], speed))) ReportOnce("duplicate " + name, $"has two clips named {LogText.Quote(name)}; the first one is the state");
        }
        if (blendStateName.Length > 0)
        {
            if (blendClips.Length != 2 || !IsAlive(blendClips[0]) || !IsAlive(blendClips[1]) || blendParameter.Length == 0)
            {
                ReportOnce("blend " + blendStateName, $"the blend state {LogText.Quote(blendStateName)} needs a parameter and two clips; it is left out");
            }
            else
            {
                var from = blendValues.Length > 0 ? blendValues[0] : 0f;
                var to = blendValues.Length > 1 ? blendValues[1] : 1f;
                states[blendStateName] = new AnimationState(blendStateName, blendParameter, blendClips[0], from, blendClips[1], to, 1f);
            }
        }
        foreach (var state in addedStates) states[state.Name] = state;
        Declare(floatParameters, ParameterKind.Float);
        Declare(integerParameters, ParameterKind.Integer);
        Declare(boolParameters, ParameterKind.Bool);
        foreach (var (name, value) in addedParameters) parameters.TryAdd(name, value);
        foreach (var state in states.Values)
        {
            if (state.BlendParameter is { } p) parameters.TryAdd(p, new Parameter(ParameterKind.Float));
        }
        current.State = currentName is not null ? states.GetValueOrDefault(currentName) : null;
        previous.State = previousName is not null ? states.GetValueOrDefault(previousName) : null;
    }

    private void Declare(string[] names, ParameterKind kind)
    {
        foreach (var name in names)
        {
            if (!string.IsNullOrEmpty(name)) parameters.TryAdd(name, new Parameter(kind));
        }
    }

    private void AddParameter(string name, Parameter parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        addedParameters.Add((name, parameter));
        built = false;
    }

    private AnimationState FirstState()
    {
        foreach (var state in states.Values) return state;
        throw new InvalidOperationException("No states.");
    }

    private AnimationState? FindState(string? name)
    {
        EnsureBuilt();
        if (name is not null && states.TryGetValue(name, out var state)) return state;
        ReportOnce("state " + name, $"has no state {LogText.Quote(name)}; the call is ignored");
        return null;
    }

    private Parameter? Find(string? name, ParameterKind kind)
    {
        EnsureBuilt();
        if (name is null || !parameters.TryGetValue(name, out var parameter))
        {
            ReportOnce("parameter " + name, $"has no parameter {LogText.Quote(name)}; the call is ignored");
            return null;
        }
        if (parameter.Kind != kind)
        {
            ReportOnce($"kind {name} {kind}", $"the parameter {LogText.Quote(name)} is {Article(parameter.Kind)}, not {Article(kind)}; the call is ignored");
            return null;
        }
        return parameter;
    }

    private static string Article(ParameterKind kind) => kind switch
    {
        ParameterKind.Float => "a float",
        ParameterKind.Integer => "an integer",
        _ => "a bool",
    };

    private void ReportOnce(string key, string message)
    {
        if (reported.Add(key)) Log.Warning($"AnimationController on \"{Name}\": {message}.");
    }
}
