using Code.Extensions;

namespace Code.Misc;

/// <summary>
/// A rope drawn from this object to a target: thrown out as a wave for a moment, then straightening until it is
/// a straight line. Shown by <see cref="SetTarget"/>; hidden when the component is disabled.
/// </summary>
public class WavingRope : Component
{
    public const float MinLength = 0.00001f;

    /// <summary>Line points while waving.</summary>
    public int Precision = 25;
    /// <summary>Seconds of waving before the rope straightens.</summary>
    public float WavesTime = 0.3f;
    /// <summary>Two wave shapes along the rope (0 at its start, 1 at its end).</summary>
    public ResponseCurve RopeAnimationCurve = new((0f, 0f), (0.25f, 1f), (0.5f, 0f), (0.75f, -1f), (1f, 0f));
    public ResponseCurve RopeAnimationCurve2 = new((0f, 0f), (0.33f, -1f), (0.66f, 1f), (1f, 0f));
    /// <summary>Wave amplitude.</summary>
    public float WaveSize = 0.3f;
    /// <summary>Amplitude lost per second while straightening, normally and after <see cref="FastStraight"/>.</summary>
    public float StraightenSpeed = 1f;
    public float FastStraightenSpeed = 4f;

    LineRenderer? line;
    Vector2[] points = [];
    float moveTime;
    float waveSize;
    ResponseCurve? currentRopeAnimationCurve;
    bool straightLine = true;
    float straightSpeed;
    Transform? targetPoint;
    Vector2 wavesDirection;

    public bool IsShown => line.AsNullable() is { Enabled: true };
    public bool IsStraight => straightLine && waveSize <= 0;
    public LineRenderer? Line => line;

    protected override void Awake()
    {
        line = GetComponent<LineRenderer>() ?? SceneObject.AddComponent<LineRenderer>();
        line.IsWorldSpace = true;
        line.Enabled = false;
        points = new Vector2[Math.Max(2, Precision)];
        line.Points = points;
        line.PointCount = Precision;
        waveSize = WaveSize;
    }

    protected override void OnEnable()
    {
        moveTime = 0;
        straightLine = false;
    }

    protected override void OnDisable()
    {
        if (line.AsNullable() is { } l) l.Enabled = false;
    }

    /// <summary>Throws the rope out to <paramref name="target"/>: a fresh wave of a random size and shape.</summary>
    public void SetTarget(Transform target)
    {
        targetPoint = target;
        if (line.AsNullable() is not { } l) return;
        l.Enabled = true;
        l.PointCount = Precision;
        waveSize = WaveSize * Runtime.Random.Range(0.5f, 1f);
        currentRopeAnimationCurve = Runtime.Random.NextFloat() > 0.5f ? RopeAnimationCurve : RopeAnimationCurve2;
        straightSpeed = StraightenSpeed;
        var own = Transform.Position;
        var d = target.Position - own;
        var length = d.Length();
        wavesDirection = length > MinLength ? new Vector2(-d.Y, d.X) / length : Vector2.Zero;
        for (var i = 0; i < points.Length; i++) points[i] = own;
    }

    public void FastStraight()
    {
        straightLine = true;
        straightSpeed = FastStraightenSpeed;
    }

    protected override void Update()
    {
        if (line.AsNullable() is not { Enabled: true } l || targetPoint is not { } target) return;
        var dt = Runtime.Clock.DeltaTime;
        moveTime += dt;
        if (!straightLine)
        {
            if (moveTime >= WavesTime)
            {
                straightLine = true;
                return;
            }
            DrawWaves(l, target);
        }
        else if (waveSize <= 0) DrawStraight(l, target);
        else
        {
            waveSize -= dt * straightSpeed;
            DrawWaves(l, target);
        }
    }

    void DrawWaves(LineRenderer l, Transform target)
    {
        var own = Transform.Position;
        var d = target.Position - own;
        var n = Math.Min(Precision, points.Length);
        for (var i = 0; i < n; i++)
        {
            var t = n > 1 ? i / (float)(n - 1) : 0f;
            points[i] = own + d * t + wavesDirection * ((currentRopeAnimationCurve?.Evaluate(t) ?? 0f) * waveSize);
        }
        l.PointCount = n;
    }

    void DrawStraight(LineRenderer l, Transform target)
    {
        points[0] = target.Position;
        points[1] = Transform.Position;
        l.PointCount = 2;
    }
}
