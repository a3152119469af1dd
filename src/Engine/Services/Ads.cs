using System.Numerics;

namespace Flailwork.Engine;

/// <summary>Data of a paid ad impression.</summary>
public readonly record struct AdImpression(string AdUnit, double Revenue, string Currency);

/// <summary>
/// The ad-mediation service: interstitial and rewarded ads with readiness queries. Its events arrive on
/// the main thread: shown, paid (interstitial), completed (rewarded, watched to the end), closed, failed to show.
/// </summary>
public interface IAdService
{
    bool IsInterstitialReady { get; }
    bool IsRewardedReady { get; }
    /// <summary>Lets the service serve an interstitial in place of a rewarded video that would earn less.</summary>
    bool IsInterstitialReplacingRewardedEnabled { get; set; }
    bool IsShowing { get; }
    void ShowInterstitial();
    void ShowRewarded();

    event Action? InterstitialShown;
    event Action<AdImpression>? InterstitialPaid;
    event Action? RewardedShown;
    event Action? RewardedCompleted;
    event Action? RewardedClosed;
    event Action<string>? RewardedFailedToShow;
}

/// <summary>Something drawn over the scene that can freeze the game while it shows (an ad).</summary>
public interface IOverlay
{
    /// <summary>While true the scene does not run: no steps, no updates, scaled time stands still.</summary>
    bool IsBlocking { get; }
    void Update(GameRuntime runtime);
    void Draw(IRenderer renderer);
}

/// <summary>How the local ads behave.</summary>
public enum AdBehaviour
{
    /// <summary>Ads become ready after a short load and show to the end.</summary>
    Ready,
    /// <summary>No ad ever becomes ready.</summary>
    Never,
    /// <summary>Ads report ready but fail when asked to show.</summary>
    Fail,
}

/// <summary>
/// Local ads: after a short load an ad is ready; showing it covers the window with a placeholder and a
/// countdown. A rewarded ad completes only when its countdown runs out; its close button (or Escape)
/// ends it early without a reward. An interstitial can be closed once its countdown ends. Headless, an ad
/// closes by itself when its countdown ends. Times are game-clock seconds, unaffected by the time scale.
/// </summary>
public sealed class LocalAdService : IAdService, IOverlay
{
    public const float LoadSeconds = 1.5f;
    public const float InterstitialSeconds = 3f;
    public const float RewardedSeconds = 5f;

    enum Kind { None, Interstitial, Rewarded }

    readonly AdBehaviour behaviour;
    readonly bool closesByItself;
    float interstitialLoad;
    float rewardedLoad;
    Kind showing;
    float shownFor;
    bool rewardGranted;

    public LocalAdService(AdBehaviour behaviour, bool closesByItself)
    {
        this.behaviour = behaviour;
        this.closesByItself = closesByItself;
    }

    public event Action? InterstitialShown;
    public event Action<AdImpression>? InterstitialPaid;
    public event Action? RewardedShown;
    public event Action? RewardedCompleted;
    public event Action? RewardedClosed;
    public event Action<string>? RewardedFailedToShow;

    public bool IsInterstitialReady => behaviour != AdBehaviour.Never && showing == Kind.None && interstitialLoad >= LoadSeconds;
    public bool IsRewardedReady => behaviour != AdBehaviour.Never && showing == Kind.None && rewardedLoad >= LoadSeconds;
    public bool IsInterstitialReplacingRewardedEnabled { get; set; }
    public bool IsShowing => showing != Kind.None;
    public bool IsBlocking => IsShowing;
    public int ShownCount { get; private set; }

    public void ShowInterstitial()
    {
        if (!IsInterstitialReady) return;
        interstitialLoad = 0;
        if (behaviour == AdBehaviour.Fail)
        {
            Log.Info("Interstitial failed to show.");
            return;
        }
        Begin(Kind.Interstitial);
        InterstitialShown?.Invoke();
        InterstitialPaid?.Invoke(new AdImpression("local-interstitial", 0.0, "USD"));
    }

    public void ShowRewarded()
    {
        if (!IsRewardedReady) return;
        rewardedLoad = 0;
        if (behaviour == AdBehaviour.Fail)
        {
            RewardedFailedToShow?.Invoke("The local ad service is set to fail.");
            return;
        }
        Begin(Kind.Rewarded);
        RewardedShown?.Invoke();
    }

    void Begin(Kind kind)
    {
        showing = kind;
        shownFor = 0;
        rewardGranted = false;
        ShownCount++;
    }

    public void Update(GameRuntime runtime)
    {
        var dt = runtime.Clock.UnscaledDeltaTime;
        if (showing == Kind.None)
        {
            interstitialLoad += dt;
            rewardedLoad += dt;
            return;
        }
        shownFor += dt;
        var length = Length;
        if (showing == Kind.Rewarded && !rewardGranted && shownFor >= length)
        {
            rewardGranted = true;
            RewardedCompleted?.Invoke();
        }
        var canClose = showing == Kind.Rewarded || shownFor >= length;
        var asked = runtime.Input.IsKeyPressed(Key.Escape) ||
                    (runtime.Input.IsMousePressed(MouseButton.Left) && CloseButton(runtime.ScreenWidth).Contains(runtime.Input.MousePosition));
        if ((canClose && asked) || (closesByItself && shownFor >= length)) Close();
    }

    float Length => showing == Kind.Rewarded ? RewardedSeconds : InterstitialSeconds;

    void Close()
    {
        var was = showing;
        showing = Kind.None;
        if (was == Kind.Rewarded) RewardedClosed?.Invoke();
    }

    static Rect CloseButton(int screenWidth) => new(screenWidth - 96, 24, 72, 72);

    public void Draw(IRenderer r)
    {
        if (showing == Kind.None) return;
        r.FillRect(0, 0, r.Width, r.Height, new Color(0.06f, 0.07f, 0.1f, 0.97f));
        var title = showing == Kind.Rewarded ? "REWARDED AD" : "AD";
        var size = MathF.Max(32, r.Height / 10f);
        var w = r.MeasureText(title, size).X;
        r.Text(title, new Vector2((r.Width - w) / 2, r.Height * 0.35f), size, new Color(1f, 0.8f, 0.25f));
        var left = MathF.Max(0, Length - shownFor);
        var line = left > 0 ? $"{MathF.Ceiling(left):0}" : showing == Kind.Rewarded ? "Reward earned" : "Close";
        var lw = r.MeasureText(line, size * 0.6f).X;
        r.Text(line, new Vector2((r.Width - lw) / 2, r.Height * 0.55f), size * 0.6f, Color.White);
        var barW = r.Width * 0.5f;
        r.FillRect((r.Width - barW) / 2, r.Height * 0.7f, barW, 10, new Color(1, 1, 1, 0.15f));
        r.FillRect((r.Width - barW) / 2, r.Height * 0.7f, barW * MathF.Min(1, shownFor / Length), 10, new Color(1f, 0.8f, 0.25f));
        if (showing == Kind.Rewarded || left <= 0)
        {
            var b = CloseButton(r.Width);
            r.FillCircle(new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2), b.Width / 2, new Color(1, 1, 1, 0.2f));
            r.Line(new Vector2(b.X + 22, b.Y + 22), new Vector2(b.X + b.Width - 22, b.Y + b.Height - 22), 5, Color.White);
            r.Line(new Vector2(b.X + b.Width - 22, b.Y + 22), new Vector2(b.X + 22, b.Y + b.Height - 22), 5, Color.White);
        }
    }

    readonly record struct Rect(float X, float Y, float Width, float Height)
    {
        public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    }
}
