using System.Collections;
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace Zestra.Effects;

/// <summary>
/// A floating text on the root of a pop-up template: it rises, punches or grows, fades along the shared
/// curve of the effects manager and, after its lifetime, goes back to its pool (or is destroyed when it
/// came from none).
/// </summary>
public class TextPopUp : Behaviour
{
    private TextLabel? textField;
    [Authored] private TextPopUpSettings? settings = null;
    private EffectsManager? _effectsManager;
    private Color _templateColor;
    private readonly Action _release;

    public TextPopUp() => _release = Release;

    public TextPopUpSettings Settings => settings ?? TextPopUpSettings.Defaults;

    /// <summary>The label on this object.</summary>
    public TextLabel? TextField => textField ??= GetComponent<TextLabel>();

    public void Init(EffectsManager effectsManager)
    {
        _effectsManager = effectsManager;
    }

    protected override void OnCreated()
    {
        if (TextField is { } label) _templateColor = label.Color;
    }

    /// <summary>A reused pop-up starts from its template's colour; the pool has put its position and scale back.</summary>
    protected override void OnTakenFromPool()
    {
        if (TextField is { } label) label.Color = _templateColor;
    }

    public void Show(string text, Color color)
    {
        var label = TextField ?? throw MissingLabel();
        label.Color = color;
        Show(text);
    }

    public void Show(string text)
    {
        var label = TextField ?? throw MissingLabel();
        var s = Settings;
        var tweens = World.Tweens;
        label.Text = text;

        var transform = Transform;
        var offsetPosition = transform.LocalPosition + s.LocalOffset;
        transform.LocalPosition = offsetPosition;

        if (s.applyMoveUp)
        {
            var end = new Vector3(offsetPosition.X, offsetPosition.Y + s.UpDistance, offsetPosition.Z);
            tweens.Recycled.MoveLocal(transform, end, Seconds(s.MoveUpDuration));
        }

        switch (s.scaleType)
        {
            case TextPopUpSettings.ScaleType.Linear:
                tweens.Recycled.Scale(label.Transform, Vector3.One * s.LinearScaleFactor, Seconds(s.ScaleDuration));
                break;
            case TextPopUpSettings.ScaleType.Punch:
                tweens.PunchScale(label.Transform, Vector3.One * s.PunchScaleFactor, Seconds(s.ScaleDuration),
                    s.PunchVibrationsCount, elasticity: 1f);
                break;
        }

        if (s.applyFade) StartRoutine(Fade(label, s.FadeDuration));

        tweens.Recycled.DelayedCall(Seconds(s.DestroyAfterSeconds), _release).SetTarget(SceneObject);
    }

    private void Release()
    {
        if (IsAttached) ObjectPool.ReturnOrDestroy(SceneObject);
    }

    /// <summary>Alpha follows the fade curve read from its end back to its start, then ends at 0.</summary>
    private IEnumerator Fade(TextLabel label, float fadeDuration)
    {
        var curve = _effectsManager?.GetTextPopUpOptions.FadeOutCurve;
        float remaining = fadeDuration;
        while (remaining > 0f)
        {
            float t = remaining / fadeDuration;
            label.Color = label.Color.WithAlpha(curve is not null ? curve.Evaluate(t) : t);
            remaining -= World.Time.Delta;
            yield return null;
        }
        label.Color = label.Color.WithAlpha(0f);
    }

    private static float Seconds(float value) => value > 0f && !float.IsInfinity(value) ? value : 0f;

    private InvalidOperationException MissingLabel() =>
        new($"The text pop-up '{SceneObject.Name}' has no TextLabel on its object.");
}
