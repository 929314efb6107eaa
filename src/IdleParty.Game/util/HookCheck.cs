using System.Reflection;

namespace IdleParty.Game.Util;

/// <summary>
/// Marks a hook that the running stage scene must connect; a hook left unconnected would make its
/// caller silently do nothing, so boot checks list them with <see cref="HookCheck.Missing"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredHookAttribute : Attribute { }

public static class HookCheck
{
    /// <summary>
    /// The required hooks of a bag that are not connected: null, or still the bag's own stand-in when
    /// <paramref name="standIns"/> gives one.
    /// </summary>
    public static List<string> Missing(object bag, IReadOnlyDictionary<string, object>? standIns = null)
    {
        var missing = new List<string>();
        foreach (var f in bag.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!f.IsDefined(typeof(RequiredHookAttribute))) continue;
            var value = f.GetValue(bag);
            if (value is null || (standIns is not null && standIns.TryGetValue(f.Name, out var s) && ReferenceEquals(s, value)))
                missing.Add(bag.GetType().Name + "." + f.Name);
        }
        return missing;
    }
}
