using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Timing;
using Lumio.Engine.UI.Events;

namespace Lumio.Engine.UI.Widgets;

public enum TweenEase { Linear, OutCubic, InOutCubic, OutBack }

/// <summary>
/// A prepared slide of its rectangle between two anchored positions (and optionally a fade of a
/// <see cref="CanvasGroup"/> on the same object): played forward it goes to <see cref="To"/>, backward back
/// to <see cref="From"/>, from wherever it is.
/// </summary>
public sealed class Tween : UIBehaviour
{
    [NoCopyOnInstantiate] private float _progress;
    [NoCopyOnInstantiate] private int _direction;

    public Vector2 From { get; set; }
    public Vector2 To { get; set; }
    public float Duration { get; set; } = 0.3f;
    public TweenEase Ease { get; set; } = TweenEase.OutCubic;
    public bool IgnoreTimeScale { get; set; } = true;
    /// <summary>Also fade the canvas group on this object from <see cref="FromAlpha"/> to <see cref="ToAlpha"/>.</summary>
    public bool Fade { get; set; }
    public float FromAlpha { get; set; } = 1f;
    public float ToAlpha { get; set; } = 1f;
    public UIEvent OnFinished { get; } = new();

    /// <summary>0 at <see cref="From"/>, 1 at <see cref="To"/>.</summary>
    public float Progress => _progress;
    public bool IsPlaying => _direction != 0;

    public void PlayForward() => _direction = _progress >= 1 ? 0 : 1;

    public void PlayBackward() => _direction = _progress <= 0 ? 0 : -1;

    /// <summary>Jumps to a point of the slide without playing.</summary>
    public void SetProgress(float t)
    {
        _direction = 0;
        _progress = Math.Clamp(t, 0, 1);
        ApplyPose();
    }

    protected override void Update()
    {
        if (_direction == 0) return;
        float dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        _progress = Duration <= 0 ? (_direction > 0 ? 1 : 0) : Math.Clamp(_progress + _direction * dt / Duration, 0, 1);
        ApplyPose();
        if (_progress is <= 0 or >= 1)
        {
            _direction = 0;
            OnFinished.Invoke();
        }
    }

    private void ApplyPose()
    {
        float e = Evaluate(Ease, _progress);
        RectTransform.AnchoredPosition = From + (To - From) * e;
        if (Fade && GameObject.GetComponent<CanvasGroup>() is { } group) group.Alpha = FromAlpha + (ToAlpha - FromAlpha) * e;
    }

    public static float Evaluate(TweenEase ease, float t) => ease switch
    {
        TweenEase.Linear => t,
        TweenEase.OutCubic => 1 - MathF.Pow(1 - t, 3),
        TweenEase.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2,
        TweenEase.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        _ => t,
    };
}
