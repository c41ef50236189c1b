using Pavoro.Engine.UI;

namespace Pavoro.Engine.Tweens;

/// <summary>
/// Runs the tweens of one scene once per frame, after tasks, on the scene's scaled time. A newer tween replaces at
/// once every older one that drives any part of the same property of the same target, so two tweens never fight
/// over a value; tweens on other parts keep running.
/// </summary>
public sealed class TweenRunner
{
    public const string AlphaProperty = "alpha";

    private readonly List<Tween> _tweens = [];
    private readonly Dictionary<object, List<Tween>> _byTarget = new(ReferenceEqualityComparer.Instance);

    // Lists of targets whose tweens have all ended, kept for the next target so that steady re-aiming allocates nothing.
    private readonly Stack<List<Tween>> _freeLists = new();

    internal TweenRunner(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>The curve of tweens that choose none.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens that have neither completed nor been killed.</summary>
    public int ActiveCount
    {
        get
        {
            var count = 0;
            foreach (var t in _tweens)
            {
                if (t.IsActive)
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>Moves a node's world position to <paramref name="end"/>, along all axes or only <paramref name="axes"/>.</summary>
    public Tween Move(Transform transform, Vector3 end, float duration, Axes axes = Axes.All) =>
        Add(new MoveTween(transform ?? throw new ArgumentNullException(nameof(transform)), end, duration, axes));

    /// <summary>Moves a node's world height to <paramref name="endY"/>.</summary>
    public Tween MoveY(Transform transform, float endY, float duration) =>
        Move(transform, new Vector3(0f, endY, 0f), duration, Axes.Y);

    /// <summary>Turns a node's local rotation to Euler angles in degrees, the shortest way.</summary>
    public Tween RotateLocal(Transform transform, Vector3 endEulerDegrees, float duration) =>
        Add(new RotateLocalTween(transform ?? throw new ArgumentNullException(nameof(transform)), endEulerDegrees, duration));

    /// <summary>Fades an opacity group's alpha.</summary>
    public Tween Fade(CanvasGroup group, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Add(new FloatTween(group, AlphaProperty, () => group.Alpha, a => group.Alpha = a, endAlpha, duration));
    }

    public Tween Fade(IAlphaTarget target, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Add(new FloatTween(target, AlphaProperty, () => target.Alpha, a => target.Alpha = a, endAlpha, duration));
    }

    /// <summary>Animates any float of <paramref name="target"/>; <paramref name="property"/> names it for replacement.</summary>
    public Tween To(object target, string property, Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new FloatTween(target, property, getter, setter, end, duration));

    /// <summary>Starts a tween now, replacing every running one that drives a part of the same property.</summary>
    public Tween Add(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Runner is not null)
        {
            throw new ArgumentException("The tween has already been started.", nameof(tween));
        }

        tween.Attach(this, Scene.Time.Time, DefaultEase);
        Track(tween);
        return tween;
    }

    /// <summary>
    /// Starts a tween of this runner again from now, whether it is running, has ended or was replaced, with its
    /// duration, delay and curve: it takes its start value when it begins, as a new tween would, and like a new one
    /// replaces every other running tween that drives a part of the same property. A tween not yet started is started.
    /// Nothing is allocated, so a target re-aimed every few frames can keep one tween.
    /// </summary>
    public Tween Restart(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Runner is null)
        {
            return Add(tween);
        }

        CheckOwn(tween);
        tween.Rearm(Scene.Time.Time, DefaultEase);
        Track(tween);
        return tween;
    }

    /// <summary>Starts a move again from now toward a new point; see <see cref="Restart(Tween)"/>.</summary>
    public MoveTween Restart(MoveTween tween, Vector3 end) => Reaim(tween, end, static (t, e) => t.Aim(e));

    /// <summary>Starts a turn again from now toward new Euler angles; see <see cref="Restart(Tween)"/>.</summary>
    public RotateLocalTween Restart(RotateLocalTween tween, Vector3 endEulerDegrees) => Reaim(tween, endEulerDegrees, static (t, e) => t.Aim(e));

    /// <summary>Starts a float tween again from now toward a new value; see <see cref="Restart(Tween)"/>.</summary>
    public FloatTween Restart(FloatTween tween, float end) => Reaim(tween, end, static (t, e) => t.Aim(e));

    /// <summary>Kills every tween of <paramref name="target"/>; returns how many were running.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!_byTarget.TryGetValue(target, out var same))
        {
            return 0;
        }

        var count = 0;
        // A completion callback may start new tweens on the target; those are not killed.
        foreach (var t in same.ToArray())
        {
            if (t.IsActive)
            {
                t.Kill(complete);
                count++;
            }
        }

        return count;
    }

    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return _byTarget.TryGetValue(target, out var same) && same.Exists(static t => t.IsActive);
    }

    internal void Update()
    {
        var now = Scene.Time.Time;

        // Tweens started by completion callbacks join the list and get their first step in this same pass.
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            try
            {
                tween.Advance(now);
            }
            catch (Exception e)
            {
                // A faulty target or setter ends its own tween, not the others.
                Scene.Log.LogException(e);
                tween.Kill();
            }
        }

        if (_tweens.RemoveAll(static t => Unlist(t)) == 0)
        {
            return;
        }

        foreach (var (target, same) in _byTarget)
        {
            same.RemoveAll(static t => !t.IsActive);
            if (same.Count == 0)
            {
                _byTarget.Remove(target);
                _freeLists.Push(same);
            }
        }
    }

    private static bool Unlist(Tween tween)
    {
        if (tween.IsActive)
        {
            return false;
        }

        tween.Listed = false;
        return true;
    }

    private TTween Reaim<TTween, TEnd>(TTween tween, TEnd end, Action<TTween, TEnd> aim)
        where TTween : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOwn(tween);
        aim(tween, end);
        Restart(tween);
        return tween;
    }

    private void CheckOwn(Tween tween)
    {
        if (tween.Runner is not null && !ReferenceEquals(tween.Runner, this))
        {
            throw new ArgumentException("The tween belongs to another scene's runner.", nameof(tween));
        }
    }

    /// <summary>Files a tween that has just (re)started under its target, ending the older ones it overlaps.</summary>
    private void Track(Tween tween)
    {
        if (_byTarget.TryGetValue(tween.Target, out var same))
        {
            foreach (var older in same)
            {
                if (!ReferenceEquals(older, tween) && older.IsActive && older.Overlaps(tween))
                {
                    older.Kill();
                }
            }

            same.RemoveAll(static t => !t.IsActive);
        }
        else
        {
            same = _freeLists.TryPop(out var free) ? free : [];
            _byTarget[tween.Target] = same;
        }

        if (!same.Contains(tween))
        {
            same.Add(tween);
        }

        if (!tween.Listed)
        {
            tween.Listed = true;
            _tweens.Add(tween);
        }
    }
}
