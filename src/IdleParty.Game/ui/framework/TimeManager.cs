/*
 * Publishes the created TimeManager component through HostSlot, so that other code can reach it as
 * Current.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Game.Util;

namespace IdleParty.Game.Ui.Framework;

public class TimeManager : Component
{
    public static TimeManager? Current { get => HostSlot<TimeManager>.Get(); private set => HostSlot<TimeManager>.Set(value); }
    protected override void OnCreate() => Current = this;
}
