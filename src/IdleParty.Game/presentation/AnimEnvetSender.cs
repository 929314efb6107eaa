using BigInteger = IdleParty.Game.Data.BigInteger;
using IdleParty.Engine;
using IdleParty.Game.Util;
using IdleParty.Game.Player;

namespace IdleParty.Game.Presentation;

/// <summary>Named animation events: the clip calls <see cref="CallEvent"/> with a name, the owner reacts.</summary>
public class AnimEnvetSender : Component
{
    public csHashTableDic _dic = new();

    public void AddEvent(string event_, Action act_)
    {
        if (!_dic.ContainKey(event_)) _dic.Add(event_, act_);
    }

    public void CallEvent(string event_)
    {
        if (_dic.Get("AnimEnvetSender", event_) is Action act) act();
    }
}
