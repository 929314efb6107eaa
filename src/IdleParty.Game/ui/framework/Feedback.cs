using System.Numerics;
using System.Runtime.CompilerServices;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Ui.Framework;

/// <summary>
/// Short motions that answer what just happened: a pop when something grows (a level, a reward), a shake
/// when something goes wrong, a flash over a screen, a burst of sparks. Each one returns its object to how
/// it was when it ends, and a new one on the same object first finishes the one before, so taps in quick
/// succession never leave a widget swollen or off its place.
/// </summary>
public static class Feedback
{
    /// <summary>Name of the full-screen flash child a page gets.</summary>
    public const string FlashName = "Flash";
    /// <summary>Name of the holder of a burst's sparks.</summary>
    public const string BurstName = "Burst";

    private sealed class Rest { public Vector3 Scale, Position; }
    private static readonly ConditionalWeakTable<Transform, Rest> Rests = new();

    private static TweenRunner Runner(Transform t) => TweenRunner.Of(t.Object.Host);

    /// <summary>Where the object rests, taken when no motion of ours is running on it.</summary>
    private static Rest RestOf(Transform t)
    {
        var running = Runner(t).Of(t).Any();
        if (!Rests.TryGetValue(t, out var rest)) { rest = new Rest(); Rests.Add(t, rest); running = false; }
        if (!running) { rest.Scale = t.LocalScale; rest.Position = t.LocalPosition; }
        return rest;
    }

    /// <summary>A quick swell and settle of the scale by <paramref name="amount"/> (0.2: a fifth larger at the top).</summary>
    public static Tween Pop(Transform t, float amount = 0.2f, float seconds = 0.3f)
    {
        var rest = RestOf(t);
        Runner(t).Kill(t, complete: true);
        var tween = new Tween(t, seconds, p => t.LocalScale = rest.Scale * (1 + amount * MathF.Sin(MathF.PI * p))).SetEase(Ease.Linear).SetUpdate(true);
        return Runner(t).Add(tween.OnComplete(() => t.LocalScale = rest.Scale));
    }

    /// <summary>Grows an object in from small with a slight overshoot, after a delay (reward cells one by one).</summary>
    public static Tween Reveal(Transform t, float delay, float seconds = 0.25f)
    {
        var rest = RestOf(t);
        Runner(t).Kill(t, complete: true);
        t.LocalScale = rest.Scale * 0.2f;
        var tween = new Tween(t, seconds, p => t.LocalScale = rest.Scale * (0.2f + 0.8f * p)).SetEase(Ease.OutBack).SetDelay(delay).SetUpdate(true);
        return Runner(t).Add(tween.OnComplete(() => t.LocalScale = rest.Scale));
    }

    /// <summary>A side-to-side shake that dies away, <paramref name="amplitude"/> canvas units at first.</summary>
    public static Tween Shake(Transform t, float amplitude = 16f, float seconds = 0.4f)
    {
        var rest = RestOf(t);
        Runner(t).Kill(t, complete: true);
        var tween = new Tween(t, seconds, p =>
            t.LocalPosition = rest.Position + new Vector3(amplitude * (1 - p) * MathF.Sin(p * MathF.PI * 9), 0, 0)).SetEase(Ease.Linear).SetUpdate(true);
        return Runner(t).Add(tween.OnComplete(() => t.LocalPosition = rest.Position));
    }

    /// <summary>
    /// A colour laid over the whole of <paramref name="page"/> that fades out: a win's light, a loss's red.
    /// It takes no touches and hides itself at the end.
    /// </summary>
    public static Image Flash(SceneObject page, UiColor color, float seconds = 0.4f)
    {
        var obj = page.Transform.Find(FlashName)?.Object;
        if (obj is null)
        {
            obj = page.AddChild(FlashName);
            obj.WidgetRect().Stretch();
            obj.AddComponent<Image>().RaycastTarget = false;
        }
        obj.Transform.SetAsLastSibling();
        obj.SetActive(true);
        var img = obj.GetOrAddComponent<Image>();
        img.Color = color;
        var runner = TweenRunner.Of(page.Host);
        runner.Kill(img);
        runner.Add(new Tween(img, seconds, p => img.Alpha = color.A * (1 - p)).SetEase(Ease.OutQuad).SetUpdate(true).OnComplete(() => obj.SetActive(false)));
        return img;
    }

    /// <summary>
    /// Sparks flying out from a point of <paramref name="parent"/> (its local units) and fading: a boss
    /// falling, a chest opening. The sparks go when they have faded.
    /// </summary>
    public static SceneObject Burst(SceneObject parent, Vector2 at, UiColor color, int count = 18, float reach = 220f, float seconds = 0.4f)
    {
        var holder = parent.AddChild(BurstName);
        holder.WidgetRect().Place(new Vector2(0.5f, 0.5f), at, Vector2.One);
        var runner = TweenRunner.Of(parent.Host);
        for (var i = 0; i < count; i++)
        {
            var spark = holder.AddChild("Spark");
            var img = spark.AddComponent<Image>();
            img.Sprite = ScreenKit.Disc();
            img.Color = i % 3 == 0 ? UiColor.White : color;
            img.RaycastTarget = false;
            var size = 14f + (i * 7) % 12;
            var rt = spark.WidgetRect();
            rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
            // Evenly round with a little stagger in distance, so it reads as one burst and not a ring.
            var angle = i * MathF.Tau / count + (i % 2) * 0.15f;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach * (0.7f + 0.3f * ((i * 5) % 7) / 6f);
            runner.Add(new Tween(rt, seconds, p =>
            {
                rt.AnchoredPosition = dir * p;
                img.Alpha = 1 - p * p;
            }).SetEase(Ease.OutCubic).SetUpdate(true));
        }
        runner.Add(new Tween(holder, seconds, _ => { }).SetUpdate(true).OnComplete(() => Component.Destroy(holder)));
        return holder;
    }

    /// <summary>
    /// The moment of a reward on a widget (a grade gained, an achievement claimed, a weapon raised): it pops,
    /// sparks fly from it and a sound plays. Real time and 0.4 s at most, so it never holds up play.
    /// </summary>
    public static void Celebrate(Transform target, string sound, UiColor? color = null)
    {
        if (target is null || target.Object.IsDestroyed) return;
        Pop(target, 0.15f, 0.3f);
        Burst(target.Object, Vector2.Zero, color ?? UiStyle.Selection, 14, 150f, 0.4f);
        Sound(target.Object.Host, sound);
    }

    /// <summary>Plays one of the synthesised effects (a missing audio service plays nothing).</summary>
    public static void Sound(EngineHost host, string sound) =>
        host?.GetSystem<AudioService>()?.PlaySound(sound, AudioService.CategoryEffect);
}
