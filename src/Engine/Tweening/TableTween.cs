/*
 * Builds tweens of a scene object's position, scale or rotation from a loosely typed table of
 * options. The table-taking overloads check their arguments, copy the table into an Options, work
 * out the end value from the current one and create a tween of zero length. Finish then kills
 * tweens matching the same object and kind, and sets the real duration, delay, ease, loops and
 * callbacks. Unusable option values are logged or passed over in favour of defaults, while a
 * missing object or table yields a null tween that callers must allow for.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Tweening;

/// <summary>
/// The table-configured tweens the app shell uses: an object is moved, scaled or rotated to a value
/// with its options in a table, for example
/// <c>TableTween.MoveTo(view, TableTween.Hash("position", pushed, "time", 0.5f, "easetype", "easeoutback", "oncomplete", (Action)Done))</c>.
/// Keys (any case): "position" / "scale" / "rotation" (a vector, a transform or a scene object to match;
/// a number for a uniform scale), or single axes "x", "y", "z"; "time" (seconds, default 1) or "speed"
/// (units per second); "delay"; "easetype" (a name such as "easeOutCubic", or an <see cref="Ease"/>;
/// default "easeOutExpo"); "looptype" ("none", "loop", "pingpong"); "islocal" (local instead of world
/// values); "ignoretimescale"; "name" (an id for <see cref="Tweens.Kill(object, bool)"/>); "onstart",
/// "onupdate", "oncomplete" (an <c>Action</c>, an <c>Action&lt;object&gt;</c> given the matching
/// "…params" value, or the name of a method on a component of the object, or of "…target").
/// A new move (scale, rotation) of an object replaces the one it already has.
/// </summary>
public static class TableTween
{
    private const float DefaultTime = 1f;
    private const Ease DefaultEase = Ease.OutExpo;

    /// <summary>
    /// Record equality compares object and kind, so a Key made in a later call equals the earlier
    /// one for the same object, while a "move" and a "scale" key differ. A plain class would
    /// compare by reference and lose that.
    /// </summary>
    private sealed record Key(SceneObject Object, string Kind);

    /// <summary>A table from alternating keys and values.</summary>
    public static Dictionary<string, object> Hash(params object[] keysAndValues)
    {
        // A null array gives an empty table, and a key given twice keeps its last value.
        var table = new Dictionary<string, object>(StringComparer.OrdinalIgnoreCase);
        if (keysAndValues == null) return table;
        if (keysAndValues.Length % 2 != 0) Log.Warning("Table tween options need key and value pairs: " + keysAndValues.Length + " items");
        // The bound skips a last key that has no value: five items give two pairs and a warning.
        for (int i = 0; i + 1 < keysAndValues.Length; i += 2)
        {
            if (keysAndValues[i] is string k) table[k] = keysAndValues[i + 1];
            else Log.Warning("Table tween option key is not text: " + keysAndValues[i]);
        }
        return table;
    }

    /// <summary>
    /// With no "islocal" entry the position is a world one, and the default ease applies.
    /// </summary>
    public static Tween MoveTo(SceneObject target, Vector3 position, float time) =>
        MoveTo(target, Hash("position", position, "time", time));

    public static Tween ScaleTo(SceneObject target, Vector3 scale, float time) =>
        ScaleTo(target, Hash("scale", scale, "time", time));

    public static Tween RotateTo(SceneObject target, Vector3 rotation, float time) =>
        RotateTo(target, Hash("rotation", rotation, "time", time));

    /// <summary>
    /// Returns null, after a warning, when the object or the table is missing.
    /// </summary>
    public static Tween MoveTo(SceneObject target, IDictionary args)
    {
        if (!Check(target, args, "MoveTo")) return null;
        var o = Options.Read(args);
        var t = target.Transform;
        bool local = o.Bool("islocal");
        // Getter, setter and end value must share one space, so the same flag picks all three.
        Func<Vector3> get = local ? () => t.LocalPosition : () => t.Position;
        Action<Vector3> set = local ? v => t.LocalPosition = v : v => t.Position = v;
        var end = o.Vector("position", get(), local, VectorOf.Position);
        // The zero duration is overwritten in Finish. The distance is measured now, before any
        // delay, and matters only when "speed" sets the time.
        return Finish(target, "move", Tweens.To(t, get, set, end, 0f), o, Vector3.Distance(get(), end));
    }

    public static Tween ScaleTo(SceneObject target, IDictionary args)
    {
        if (!Check(target, args, "ScaleTo")) return null;
        var o = Options.Read(args);
        var t = target.Transform;
        // Scale is read and written locally whatever "islocal" says.
        var end = o.Vector("scale", t.LocalScale, true, VectorOf.Scale);
        return Finish(target, "scale", Tweens.To(t, () => t.LocalScale, v => t.LocalScale = v, end, 0f), o,
            Vector3.Distance(t.LocalScale, end));
    }

    public static Tween RotateTo(SceneObject target, IDictionary args)
    {
        if (!Check(target, args, "RotateTo")) return null;
        var o = Options.Read(args);
        var t = target.Transform;
        bool local = o.Bool("islocal");
        Func<Vector3> get = local ? () => t.LocalEulerAngles : () => t.EulerAngles;
        Action<Vector3> set = local ? v => t.LocalRotation = EulerMath.FromEuler(v) : v => t.Rotation = EulerMath.FromEuler(v);
        var end = o.Vector("rotation", get(), local, VectorOf.Rotation);
        // The distance is taken between two Euler angle vectors, so a "speed" here means degrees
        // per second.
        return Finish(target, "rotate", Tweens.ToEuler(t, get, set, end, 0f), o, Vector3.Distance(get(), end));
    }

    /// <summary>Stops every tween of the object, without completing.</summary>
    public static void Stop(SceneObject target)
    {
        if (target != null) Tweens.Kill(target);
    }

    /// <summary>
    /// The object is tested first because the second warning reads its path.
    /// </summary>
    private static bool Check(SceneObject target, IDictionary args, string what)
    {
        if (target == null) { Log.Warning("Table tween " + what + " has no object"); return false; }
        if (args == null) { Log.Warning("Table tween " + what + " has no options: " + target.Path); return false; }
        return true;
    }

    private static Tween Finish(SceneObject target, string kind, Tweener<Vector3> tw, Options o, float distance)
    {
        var key = new Key(target, kind);
        // Killing comes before SetId: the new tween already exists, and giving it the key first
        // would let this call match it too.
        Tweens.Kill(key);
        tw.SetId(o.Has("name") ? o.Get("name") : key);
        // "time" wins when both are present. With "speed" alone, a distance of 6 at speed 3 takes
        // 2 seconds, and a speed that is zero, negative or unreadable gives a duration of 0.
        float time = o.Has("speed") && !o.Has("time")
            ? (o.Float("speed", 0f) > 0f ? distance / o.Float("speed", 1f) : 0f)
            : o.Float("time", DefaultTime);
        tw.duration = Math.Max(0f, time);
        tw.SetDelay(o.Float("delay", 0f)).SetEase(o.EaseOf()).SetUpdate(o.Bool("ignoretimescale"));
        // A value that is not text goes through ToString. Anything other than the two names below,
        // a missing key included, leaves the loop settings alone without a warning.
        switch ((o.Get("looptype") as string ?? o.Get("looptype")?.ToString() ?? "none").ToLowerInvariant())
        {
            // A negative loop count means no end.
            case "loop": tw.SetLoops(-1, LoopType.Restart); break;
            case "pingpong": tw.SetLoops(-1, LoopType.Yoyo); break;
        }
        var start = o.Callback("onstart", target);
        var update = o.Callback("onupdate", target);
        var complete = o.Callback("oncomplete", target);
        if (start != null) tw.OnStart(start);
        if (update != null) tw.OnUpdate(update);
        if (complete != null) tw.OnComplete(complete);
        return tw;
    }

    /// <summary>
    /// Selects which property is copied from an object to match; only Scale also accepts a single
    /// number.
    /// </summary>
    private enum VectorOf { Position, Scale, Rotation }

    private sealed class Options
    {
        /// <summary>
        /// Holds a copy that ignores case, since the caller's table may be case-sensitive.
        /// </summary>
        private readonly Dictionary<string, object> values = new(StringComparer.OrdinalIgnoreCase);

        public static Options Read(IDictionary args)
        {
            var o = new Options();
            // Enumerating through IDictionary yields DictionaryEntry items even for a generic
            // Dictionary, which would otherwise yield KeyValuePair and break this loop's type.
            // Keys that are not text are skipped.
            foreach (DictionaryEntry e in args)
                if (e.Key is string k) o.values[k] = e.Value;
            return o;
        }

        /// <summary>
        /// True for a key whose value is null as well, so "time" set to null still overrides
        /// "speed" and gives the default time.
        /// </summary>
        public bool Has(string key) => values.ContainsKey(key);
        public object Get(string key) => values.TryGetValue(key, out var v) ? v : null;

        /// <summary>
        /// Numeric text works too, read with a point as decimal mark on every system. A missing or
        /// null value gives the fallback silently, a failed conversion gives it with a warning.
        /// </summary>
        public float Float(string key, float fallback)
        {
            var v = Get(key);
            if (v == null) return fallback;
            try { return Convert.ToSingle(v, System.Globalization.CultureInfo.InvariantCulture); }
            catch (Exception) { Log.Warning("Table tween option is not a number: " + key + " = " + v); return fallback; }
        }

        /// <summary>
        /// Only a real boolean true counts; the text "true" or the number 1 reads as false.
        /// </summary>
        public bool Bool(string key) => Get(key) is bool b && b;

        public Ease EaseOf()
        {
            switch (Get("easetype"))
            {
                case null: return DefaultEase;
                case Ease e: return e;
                // Text that does not parse fails this guard and drops to the warning below.
                case string s when Easing.TryParse(s, out var parsed): return parsed;
                case var other: Log.Warning("Table tween ease is unknown: " + other); return DefaultEase;
            }
        }

        /// <summary>
        /// Starts from the current value, applies the whole-vector option, then single axes. An
        /// object at (1, 2, 3) given only "x" = 5 ends at (5, 2, 3).
        /// </summary>
        public Vector3 Vector(string key, Vector3 current, bool local, VectorOf kind)
        {
            Vector3 end = current;
            switch (Get(key))
            {
                case Vector3 v: end = v; break;
                // Two components leave z where it is.
                case Vector2 v2: end = new Vector3(v2.X, v2.Y, current.Z); break;
                // The other object's value is read once, here, so the tween does not follow it if
                // it moves later.
                case SceneObject so: end = Read(so.Transform, local, kind); break;
                case Transform tr: end = Read(tr, local, kind); break;
                case null: break;
                case var n when kind == VectorOf.Scale && IsNumber(n):
                    float s = Float(key, 1f);
                    end = new Vector3(s, s, s);
                    break;
                case var other: Log.Warning("Table tween " + key + " is not a vector: " + other); break;
            }
            // Axes come last so that they override the vector: (1, 2, 3) with "y" = 10 gives (1,
            // 10, 3). An unreadable number keeps the axis as it was.
            if (Has("x")) end.X = Float("x", end.X);
            if (Has("y")) end.Y = Float("y", end.Y);
            if (Has("z")) end.Z = Float("z", end.Z);
            return end;
        }

        private static Vector3 Read(Transform t, bool local, VectorOf kind) => kind switch
        {
            VectorOf.Position => local ? t.LocalPosition : t.Position,
            VectorOf.Scale => t.LocalScale,
            _ => local ? t.LocalEulerAngles : t.EulerAngles,
        };

        private static bool IsNumber(object o) => o is float or double or int or long or decimal or short;

        /// <summary>
        /// Turns the option into a plain Action, or null when there is nothing to call. The
        /// parameter and the host are fixed when the tween is built, but a named method is looked
        /// up each time the callback fires.
        /// </summary>
        public Action Callback(string key, SceneObject owner)
        {
            var v = Get(key);
            object param = Get(key + "params");
            switch (v)
            {
                case null: return null;
                case Action a: return a;
                case Action<object> ap: return () => ap(param);
                case string name:
                    // The "target" entry may be a scene object or a component; anything else falls
                    // back to the tweened object.
                    var host = Get(key + "target") as SceneObject ?? (Get(key + "target") as Component)?.SceneObject ?? owner;
                    return () => CallByName(host, name, param, Has(key + "params"));
                default:
                    Log.Warning("Table tween " + key + " is not a callback: " + v);
                    return null;
            }
        }

        // Calls the first method of that name on the object's components, with the parameter if it takes one.
        private static void CallByName(SceneObject host, string name, object param, bool hasParam)
        {
            // The host can be destroyed between building the tween and this call, in which case
            // the callback is dropped silently.
            if (host == null || host.IsDestroyed) return;
            // Non-public methods are found as well, though reflection leaves out private ones
            // declared in a base class.
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            foreach (var c in host.Components)
            {
                foreach (var m in c.GetType().GetMethods(flags))
                {
                    if (m.Name != name) continue;
                    var ps = m.GetParameters();
                    // A method without parameters is called even if a parameter was supplied.
                    // Among overloads the first fitting one in reflection order wins, so callback
                    // names are best kept unique.
                    if (ps.Length == 0) { m.Invoke(c, null); return; }
                    // A null parameter fits any single-parameter method; for a value type, Invoke
                    // passes its default.
                    if (ps.Length == 1 && (param == null || ps[0].ParameterType.IsInstanceOfType(param)))
                    {
                        m.Invoke(c, new[] { hasParam ? param : null });
                        return;
                    }
                }
            }
            // Also reached when the name exists but no overload fits the parameter.
            Log.Warning("Table tween callback not found: " + name + " on " + host.Path);
        }
    }
}
