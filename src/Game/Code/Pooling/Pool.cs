using Code.Extensions;

namespace Code.Pooling;

/// <summary>
/// A scene's fixed set of copies of one effect, handed out in turn. The copies are made from <see cref="Prefab"/> as
/// root objects when the pool wakes, inactive, and live as long as the pool; nothing is created during play. Each play
/// takes <see cref="Next"/>: the copy after the last one handed out (the first play gets copy 1, then 2, …, 0, 1, …),
/// even when it is still playing, so the oldest effect is taken over and restarted at its new place.
/// One pool of each kind per scene: a second one destroys itself (<see cref="Singleton{T}"/>).
/// </summary>
/// <typeparam name="T">The copy's handle: a component on the copy (found anywhere in it), its <see cref="Transform"/> or its <see cref="SceneObject"/>.</typeparam>
/// <typeparam name="TC">The concrete pool.</typeparam>
public abstract class Pool<T, TC> : Singleton<TC> where T : class where TC : Pool<T, TC>
{
    /// <summary>How many copies; at least 1.</summary>
    public int InitLength = 3;
    /// <summary>The effect template; without one the pool stays empty and its plays do nothing.</summary>
    public Template? Prefab;

    int index;
    // The copies, in slot order; named as every pool's code knows it.
#pragma warning disable IDE1006
    protected T[] _Pool = [];
#pragma warning restore IDE1006

    /// <summary>The copies in slot order.</summary>
    public IReadOnlyList<T> Copies => _Pool;

    /// <summary>Plays handed out so far (the last copy taken sits in slot <c>HandedOut % InitLength</c>).</summary>
    public int HandedOut => index;

    /// <summary>Random draws of the effects' placement; never the game's own source (see <see cref="EffectRandom"/>).</summary>
    protected RandomSource Random { get; private set; } = null!;

    /// <summary>The next copy, activated; null when the pool is empty or that copy was destroyed with something that carried it.</summary>
    public T? Next
    {
        get
        {
            if (_Pool.Length == 0) return null;
            index++;
            var item = _Pool[CurrentSlot];
            var obj = ObjectOf(item);
            if (!obj.IsAlive) return null;
            obj.SetActive(true);
            return item;
        }
    }

    /// <summary>The slot of the copy handed out last.</summary>
    protected int CurrentSlot => _Pool.Length == 0 ? 0 : index % _Pool.Length;

    protected override void OnAwake()
    {
        Random = EffectRandom.Create(this);
        if (Prefab is null) return;
        var copies = new T[Math.Max(1, InitLength)];
        for (var i = 0; i < copies.Length; i++)
        {
            var obj = Scene.Instantiate(Prefab, Vector2.Zero);
            obj.SetActive(false);
            if (HandleOf(obj) is not { } handle)
            {
                Log.Error($"{GetType().Name}: the template '{Prefab.Name}' has no {typeof(T).Name}; the pool stays empty.");
                Scene.Destroy(obj);
                for (var j = 0; j < i; j++) Scene.Destroy(ObjectOf(copies[j]));
                return;
            }
            copies[i] = handle;
        }
        _Pool = copies;
    }

    /// <summary>Plays the effect at a point.</summary>
    public virtual void Play(Vector2 position) { }

    /// <summary>Plays the effect at a point, its local x axis along <paramref name="right"/>.</summary>
    public virtual void Play(Vector2 position, Vector2 right) { }

    /// <summary>Plays the effect where it is and hands back its transform for the caller to place.</summary>
    public virtual Transform? Play() => null;

    /// <summary>Recolours every copy.</summary>
    public virtual void SetColor(Color color) { }

    /// <summary>Makes an object blow up.</summary>
    public virtual void Explode(SceneObject bomb) { }

    protected override void OnDestroy()
    {
        for (var i = 0; i < _Pool.Length; i++)
            if (ObjectOf(_Pool[i]) is { IsAlive: true } obj) Scene.Destroy(obj);
    }

    protected static SceneObject ObjectOf(T item) => item switch
    {
        Component c => c.SceneObject,
        Transform t => t.SceneObject,
        SceneObject o => o,
        _ => throw new InvalidOperationException($"A pool cannot hold {typeof(T).Name}."),
    };

    static T? HandleOf(SceneObject obj)
    {
        if (typeof(T) == typeof(Transform)) return (T)(object)obj.Transform;
        if (typeof(T) == typeof(SceneObject)) return (T)(object)obj;
        return obj.GetComponentInChildren<T>(includeInactive: true);
    }
}

/// <summary>A pool of particle effects: each play moves a copy and restarts it.</summary>
public abstract class ParticlePool<TC> : Pool<ParticleSystem, TC> where TC : ParticlePool<TC>
{
    /// <summary>Takes the next copy, puts it at <paramref name="position"/> (turned <paramref name="rotation"/> degrees when given) and restarts it.</summary>
    protected ParticleSystem? PlayAt(Vector2 position, float? rotation = null)
    {
        if (Next is not { } effect) return null;
        effect.Transform.Position = position;
        if (rotation is { } r) effect.Transform.Rotation = r;
        effect.Play();
        return effect;
    }

    /// <summary>The start colour of every copy (and of the layers linked to it).</summary>
    protected void SetStartColor(Color color)
    {
        for (var i = 0; i < _Pool.Length; i++) _Pool[i].SetStartColor(color);
    }
}

/// <summary>The blood colours the settings choose from, by the stored index (1..5); anything else reads as the default.</summary>
public static class BloodColors
{
    public const int DefaultIndex = 2;

    static readonly Color[] palette =
    [
        new(0.47f, 0.02f, 0.03f), // 0: not a choice; reads as the default
        new(0.78f, 0.04f, 0.05f), // 1: bright red
        new(0.47f, 0.02f, 0.03f), // 2: dark red, the default
        new(0.26f, 0.62f, 0.08f), // 3: green
        new(0.1f, 0.32f, 0.85f),  // 4: blue
        new(0.93f, 0.93f, 0.9f),  // 5: white
    ];

    public static int Count => palette.Length;

    public static Color Default => palette[DefaultIndex];

    public static Color For(int index) => index is >= 1 and <= 5 ? palette[index] : Default;

    /// <summary>The colour the stored setting asks for.</summary>
    public static Color Current => For(UI.Popup.Settings.Current.BloodColor);
}
