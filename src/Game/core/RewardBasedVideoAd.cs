using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>An ad request; the local sponsor service reads nothing from it.</summary>
public sealed class AdRequest
{
}

/// <summary>What a viewing earned, as the ad service reports it.</summary>
public sealed record Reward(string Type, double Amount);

/// <summary>
/// The rewarded video of this desktop game: a short local sponsor clip with a countdown, behind the events a
/// mobile ad service raises (loaded, failed to load, opening, started, rewarded, closed, leaving). One object for
/// the whole run. Events are raised on the main thread, between frames.
/// </summary>
public sealed class RewardBasedVideoAd
{
    /// <summary>Seconds the sponsor clip runs before the reward.</summary>
    public const float ClipSeconds = 5f;

    static RewardBasedVideoAd? instance;

    public static RewardBasedVideoAd Instance => instance ??= new RewardBasedVideoAd();

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdStarted;
    public event Action<Reward>? OnAdRewarded;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    bool loaded;
    bool showing;

    /// <summary>Requests made since the start of the run (tests count them).</summary>
    public int Requests { get; private set; }

    public bool IsShowing => showing;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        _ = request;
        Requests++;
        if (string.IsNullOrEmpty(adUnitId))
        {
            Raise(() => OnAdFailedToLoad?.Invoke("no ad unit configured"));
            return;
        }
        if (Resources.Load<Sprite>(SponsorPicture) is null)
        {
            Raise(() => OnAdFailedToLoad?.Invoke("no sponsor clip available"));
            return;
        }
        loaded = true;
        Raise(() => OnAdLoaded?.Invoke());
    }

    public bool IsLoaded() => loaded && !showing;

    /// <summary>Plays the sponsor clip in an overlay; the reward and the close follow when it has run.</summary>
    public void Show()
    {
        if (!IsLoaded()) return;
        loaded = false;
        showing = true;
        OnAdOpening?.Invoke();
        var overlay = SponsorClip.Build(this);
        if (overlay is null)
        {
            showing = false;
            OnAdClosed?.Invoke();
        }
    }

    internal const string SponsorPicture = "loading";

    internal void ClipStarted() => OnAdStarted?.Invoke();

    internal void ClipFinished(bool rewarded)
    {
        showing = false;
        if (rewarded) OnAdRewarded?.Invoke(new Reward("coins", 60));
        OnAdClosed?.Invoke();
    }

    internal void ClipLeft()
    {
        OnAdLeavingApplication?.Invoke();
        ClipFinished(rewarded: false);
    }

    // Loading completes on the next frame, as an ad service's callback would.
    static void Raise(Action a) => Deferred.Next(a);

    /// <summary>Forgets the service (tests).</summary>
    internal static void ResetForTests() => instance = null;
}

/// <summary>Runs actions at the start of the next frame.</summary>
internal sealed class Deferred : IRuntimeSystem
{
    readonly List<Action> pending = new();
    readonly List<Action> running = new();

    public static void Next(Action a)
    {
        var d = Runtime.GetSystem<Deferred>();
        if (d is null) { d = new Deferred(); Runtime.AddSystem(d); }
        d.pending.Add(a);
    }

    public void FrameStart()
    {
        if (pending.Count == 0) return;
        running.AddRange(pending);
        pending.Clear();
        foreach (var a in running) a();
        running.Clear();
    }
}

/// <summary>The sponsor clip: a dim overlay with the bouncing loaf and a countdown, on real time.</summary>
internal sealed class SponsorClip : Behaviour
{
    RewardBasedVideoAd? service;
    Text? countdown;
    float left;
    bool started;
    bool done;

    public static GameObject? Build(RewardBasedVideoAd service)
    {
        var sprite = Resources.Load<Sprite>(RewardBasedVideoAd.SponsorPicture);
        if (sprite is null) return null;
        var root = UiBuilder.Canvas("sponsorClip", 900);
        UiBuilder.Panel(root.transform, "dim", new Color(0.1f, 0.07f, 0.05f, 0.92f), stretch: true);
        // The card at the size it is drawn for, so that the title sits on its ribbon as on every other card.
        var card = UiBuilder.Image(root.transform, "card", Resources.Load<Sprite>("card"), new Vector2(620, 760), new Vector2(0, 40));
        var title = UiBuilder.Label(card.transform, "title", Localization.Get("videoTitle"), 44, new Vector2(420, 64), new Vector2(0, 335), Palette.Ink).GetComponent<Text>()!;
        title.bold = true;
        title.bestFit = true;
        var loaf = UiBuilder.Image(card.transform, "loaf", sprite, new Vector2(320, 224), new Vector2(0, 40));
        Tween.MoveY(loaf, 90, 0.6f, local: true).RealTime().SetEase(Ease.InOutSine);
        var clip = root.AddComponent<SponsorClip>();
        clip.service = service;
        clip.left = RewardBasedVideoAd.ClipSeconds;
        var countdown = UiBuilder.Label(card.transform, "countdown", "", 40, new Vector2(480, 70), new Vector2(0, -200), Palette.Ink).GetComponent<Text>()!;
        countdown.bold = true;
        clip.countdown = countdown;
        UiBuilder.Label(card.transform, "skipHint", Localization.Get("videoSkip"), 28, new Vector2(480, 50), new Vector2(0, -285), Palette.Blue);
        clip.loaf = loaf;
        // Esc leaves the clip early, without the reward.
        var keys = root.AddComponent<KeyCommands>();
        keys.onBack.Add(new UiBinding { target = root, method = nameof(leave) });
        return root;
    }

    /// <summary>Ends the clip before its time: no reward.</summary>
    public void leave()
    {
        if (done || service is null) return;
        done = true;
        GameObject.Destroy(gameObject);
        service.ClipFinished(rewarded: false);
    }

    GameObject? loaf;
    float bounce;

    protected override void Update()
    {
        if (done || service is null) return;
        if (!started)
        {
            started = true;
            service.ClipStarted();
        }
        left -= Time.unscaledDeltaTime;
        bounce += Time.unscaledDeltaTime;
        if (loaf is not null && bounce >= 0.6f)
        {
            bounce = 0;
            float y = loaf.transform.localPosition.Y > 60 ? 30 : 90;
            Tween.MoveY(loaf, y, 0.6f, local: true).RealTime().SetEase(Ease.InOutSine);
        }
        int secs = Math.Max(0, (int)MathF.Ceiling(left));
        if (countdown is not null) countdown.text = Localization.Get("videoCountdown") + " " + secs.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (left > 0) return;
        done = true;
        GameObject.Destroy(gameObject);
        service.ClipFinished(rewarded: true);
    }

    protected override void OnDestroy()
    {
        // Leaving the scene mid-clip ends it without a reward.
        if (!done && service is not null) { done = true; service.ClipFinished(rewarded: false); }
    }
}
