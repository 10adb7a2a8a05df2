/*
 * Plays procedural clips on a tree of transforms and blends between two of them per layer.
 * AnimatorStates holds the named states, and assigning it to Animator.Controller builds one Layer
 * of playback data for each layer it has by then, so add layers before assigning it. Play and
 * CrossFade only change that playback data. OnFrame then advances the times, ends finished fades
 * and lets Apply sample the clips into two reused poses, blend them and write the transforms, so a
 * change of state shows at the next OnFrame.
 */
using System.Numerics;

namespace Runtime;

/// <summary>Local positions and rotations by path below the animated object ("Armature/Hips/Spine"; "" is the object itself).</summary>
public sealed class Pose
{
    /// <summary>
    /// A null part means the clip did not set it, and Animator.Apply then leaves that part of the
    /// transform alone unless the other clip of a fade sets it.
    /// </summary>
    internal readonly Dictionary<string, (Vector3? Position, Quaternion? Rotation)> Bones = new(StringComparer.Ordinal);

    /// <summary>
    /// Keeps a position already stored for the path, so the two setters can be called in either
    /// order.
    /// </summary>
    public void SetRotation(string path, Quaternion rotation) =>
        Bones[path] = (Bones.TryGetValue(path, out var b) ? b.Position : null, rotation);

    public void SetPosition(string path, Vector3 position) =>
        Bones[path] = (position, Bones.TryGetValue(path, out var b) ? b.Rotation : null);

    public bool TryGetRotation(string path, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        // A bone that has only a position also gives false, with the identity rotation as the out
        // value.
        if (!Bones.TryGetValue(path, out var b) || b.Rotation is null) return false;
        rotation = b.Rotation.Value;
        return true;
    }

    public bool TryGetPosition(string path, out Vector3 position)
    {
        position = default;
        if (!Bones.TryGetValue(path, out var b) || b.Position is null) return false;
        position = b.Position.Value;
        return true;
    }

    internal void Clear() => Bones.Clear();
}

/// <summary>A procedural clip: the game writes the pose for a time in seconds.</summary>
public sealed class AnimationClip(string name, float length, bool loop, Action<float, Pose> sample)
{
    public string Name { get; } = name;
    /// <summary>
    /// Must be positive because it is the divisor both of the loop's remainder here and of the
    /// normalised times in Animator.
    /// </summary>
    public float Length { get; } = length > 0 ? length : throw new ArgumentOutOfRangeException(nameof(length));
    public bool Loop { get; } = loop;

    public void Sample(float time, Pose into)
    {
        float t = Loop ? time % Length : Math.Clamp(time, 0f, Length);
        // The remainder keeps the sign of the time, so a looping clip of length 1 asked for -0.25
        // gets -0.25 and is moved to 0.75. A clamped time is never negative.
        if (t < 0) t += Length;
        sample(t, into);
    }
}

public sealed class AnimatorState(string name, AnimationClip clip, float speed)
{
    public string Name { get; } = name;
    public AnimationClip Clip { get; } = clip;
    public float Speed { get; set; } = speed;
}

/// <summary>The states of an animator, by layer. The first state added to a layer is where the layer starts.</summary>
public sealed class AnimatorStates(string name)
{
    private readonly List<List<AnimatorState>> _layers = new() { new() };

    public string Name { get; } = name;
    public int LayerCount => _layers.Count;

    /// <summary>
    /// Creates the layers up to the one asked for: layer 2 on a new object also makes an empty
    /// layer 1, which plays nothing.
    /// </summary>
    public AnimatorState AddState(string name, AnimationClip clip, int layer = 0, float speed = 1f)
    {
        while (_layers.Count <= layer) _layers.Add(new());
        // Find returns the first match by name, so a second state of that name on the layer could
        // not be reached. Different layers may share a name.
        if (_layers[layer].Exists(s => s.Name == name)) throw new InvalidOperationException($"Layer {layer} already has a state '{name}'.");
        var s = new AnimatorState(name, clip, speed);
        _layers[layer].Add(s);
        return s;
    }

    public IReadOnlyList<AnimatorState> StatesOf(int layer) => _layers[layer];

    public AnimatorState? Find(string name, int layer)
    {
        if (layer < 0 || layer >= _layers.Count) return null;
        // A loop, not a predicate: animators look states up every frame.
        var states = _layers[layer];
        for (int i = 0; i < states.Count; i++)
        {
            if (states[i].Name == name) return states[i];
        }
        return null;
    }
}

/// <summary>
/// NormalizedTime is not wrapped: on a looping clip 2.5 means halfway through the third pass. The
/// default value has a null Name and so matches no real state name.
/// </summary>
public readonly record struct AnimatorStateStatus(string Name, float NormalizedTime, float Length)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays named states of a controller and cross-fades between them; each frame it writes the blended pose onto the
/// transforms below its object. A play or cross-fade to the state that is already current or already the target of
/// the running fade changes nothing.
/// </summary>
public sealed class Animator : Component
{
    private sealed class Layer
    {
        /// <summary>
        /// A fade is running exactly while Next is set.
        /// </summary>
        public AnimatorState? Current, Next;
        public float CurrentTime, NextTime, FadeElapsed, FadeDuration;
    }

    private readonly List<Layer> _layers = new();
    /// <summary>
    /// Scratch poses shared by the layers; Apply clears each before sampling into it, so nothing
    /// carries over between layers or frames.
    /// </summary>
    private readonly Pose _a = new(), _b = new();
    private readonly Dictionary<string, Transform?> _paths = new(StringComparer.Ordinal);
    private AnimatorStates? _controller;

    public AnimatorStates? Controller
    {
        get => _controller;
        set
        {
            // Replacing the controller drops running fades and cached transforms, and each layer
            // restarts at time 0 in its first state.
            _controller = value;
            _layers.Clear();
            _paths.Clear();
            if (value is null) return;
            for (int i = 0; i < value.LayerCount; i++)
            {
                var states = value.StatesOf(i);
                _layers.Add(new Layer { Current = states.Count > 0 ? states[0] : null });
            }
        }
    }

    public float Speed { get; set; } = 1f;

    public int LayerCount => _layers.Count;

    /// <summary>
    /// A negative layer searches the layers in order and takes the first that has the state.
    /// Negative infinity stands for no time given.
    /// </summary>
    public void Play(string state, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var (l, s) = Resolve(state, layer);
        if (s is null) return;
        var L = _layers[l];
        bool keepTime = float.IsNegativeInfinity(normalizedTime);
        // Lets a caller ask for the same state every frame without restarting it. Playing the
        // state being faded in does not stop here: it ends the fade and starts that state from 0.
        if (s == L.Current && keepTime && L.Next is null) return;
        // Playing the current state without a time cancels a fade but keeps the state where it is.
        float start = keepTime ? (s == L.Current ? L.CurrentTime : 0f) : normalizedTime * s.Clip.Length;
        L.Current = s;
        L.CurrentTime = start;
        L.Next = null;
    }

    /// <summary>Fades to a state over <paramref name="duration"/> seconds of game time, starting it at a normalised time.</summary>
    public void CrossFade(string state, float duration, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var (l, s) = Resolve(state, layer);
        if (s is null) return;
        var L = _layers[l];
        // Asking for the current state during a fade does not turn the fade back; it runs on to
        // its target.
        if (s == L.Current || s == L.Next) return;
        if (L.Next is not null)
        {
            // A fade interrupted by another: the state being faded in becomes the one faded from.
            L.Current = L.Next;
            L.CurrentTime = L.NextTime;
        }
        float start = float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime * s.Clip.Length;
        // Switching at once also keeps a zero duration out of FadeDuration, which FadeProgress and
        // Apply divide by.
        if (duration <= 0f)
        {
            L.Current = s;
            L.CurrentTime = start;
            L.Next = null;
            return;
        }
        L.Next = s;
        L.NextTime = start;
        L.FadeElapsed = 0f;
        L.FadeDuration = duration;
    }

    public AnimatorStateStatus CurrentState(int layer = 0)
    {
        var L = _layers[layer];
        return L.Current is null ? default : new AnimatorStateStatus(L.Current.Name, L.CurrentTime / L.Current.Clip.Length, L.Current.Clip.Length);
    }

    /// <summary>The state being faded in, or an empty record when no fade runs.</summary>
    public AnimatorStateStatus NextState(int layer = 0)
    {
        var L = _layers[layer];
        return L.Next is null ? default : new AnimatorStateStatus(L.Next.Name, L.NextTime / L.Next.Clip.Length, L.Next.Clip.Length);
    }

    public bool IsFading(int layer = 0) => _layers[layer].Next is not null;

    /// <summary>The fade's progress 0..1 (0 when none runs).</summary>
    public float FadeProgress(int layer = 0)
    {
        var L = _layers[layer];
        return L.Next is null ? 0f : MathUtil.Clamp01(L.FadeElapsed / L.FadeDuration);
    }

    /// <summary>
    /// Callers must test State before using Layer as an index, since a failed search returns layer
    /// 0 or the layer asked for, even one that does not exist.
    /// </summary>
    private (int Layer, AnimatorState? State) Resolve(string name, int layer)
    {
        if (_controller is null)
        {
            Log.Warning($"Animator on '{Object.Name}' has no controller; state '{name}' not played.");
            return (0, null);
        }
        if (layer >= 0)
        {
            var s = _controller.Find(name, layer);
            if (s is null) Log.Warning($"Animator on '{Object.Name}' has no state '{name}' on layer {layer}.");
            return (layer, s);
        }
        for (int i = 0; i < _controller.LayerCount; i++)
        {
            var s = _controller.Find(name, i);
            if (s is not null) return (i, s);
        }
        Log.Warning($"Animator on '{Object.Name}' has no state '{name}'.");
        return (0, null);
    }

    protected internal override void OnFrame()
    {
        // Speed scales the fade as well as the clips: at Speed 2 a fade of 0.5 seconds ends after
        // 0.25 seconds of game time.
        float dt = GameTime.DeltaTime * Speed;
        for (int i = 0; i < _layers.Count; i++)
        {
            var L = _layers[i];
            if (L.Current is null) continue;
            L.CurrentTime += dt * L.Current.Speed;
            if (L.Next is not null)
            {
                L.NextTime += dt * L.Next.Speed;
                L.FadeElapsed += dt;
                // The small tolerance keeps rounding in the summed steps from costing an extra
                // frame. The target then becomes current with its time kept, so its motion does
                // not jump.
                if (L.FadeElapsed >= L.FadeDuration - 1e-5f)
                {
                    L.Current = L.Next;
                    L.CurrentTime = L.NextTime;
                    L.Next = null;
                }
            }
            // Layers are applied in index order, so where two set the same bone the later one
            // wins.
            Apply(L);
        }
    }

    private void Apply(Layer L)
    {
        _a.Clear();
        L.Current!.Clip.Sample(L.CurrentTime, _a);
        float w = 0f;
        if (L.Next is not null)
        {
            _b.Clear();
            L.Next.Clip.Sample(L.NextTime, _b);
            w = MathUtil.Clamp01(L.FadeElapsed / L.FadeDuration);
            foreach (var (path, bone) in _b.Bones)
            {
                // Adds bones that only the target clip sets, so that the loop below, which walks
                // the first pose, reaches them too.
                if (!_a.Bones.ContainsKey(path)) _a.Bones[path] = (null, null);
            }
        }
        foreach (var (path, bone) in _a.Bones)
        {
            var t = Find(path);
            if (t is null) continue;
            Vector3? pos = bone.Position;
            Quaternion? rot = bone.Rotation;
            if (L.Next is not null && _b.Bones.TryGetValue(path, out var nb))
            {
                // Where the current clip sets no position, the blend starts from the transform's
                // present one. With a fixed target of 10 and a transform at 0, a weight of 0.5
                // gives 5, and 0.75 on the next frame gives 8.75.
                if (nb.Position is { } np) pos = Vector3.Lerp(pos ?? t.LocalPosition, np, w);
                if (nb.Rotation is { } nr) rot = Quaternion.Slerp(rot ?? t.LocalRotation, nr, w);
            }
            if (pos is { } p) t.LocalPosition = p;
            if (rot is { } r) t.LocalRotation = r;
        }
    }

    private Transform? Find(string path)
    {
        // A destroyed transform is looked up again. Misses are not cached, so a bone added later
        // is found, at the price of a search each frame until then.
        if (_paths.TryGetValue(path, out var t) && t is not null && !t.Object.IsDestroyed) return t;
        t = path.Length == 0 ? Transform : Transform.Find(path);
        if (t is not null) _paths[path] = t;
        return t;
    }
}
