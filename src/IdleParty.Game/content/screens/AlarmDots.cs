using IdleParty.Engine;
using IdleParty.Game.Ui.Screens;
using static IdleParty.Game.Ui.Framework.ScreenKit;

namespace IdleParty.Game.Content.Screens;

/// <summary>The notification dots the screen templates put on buttons; the dot's logic lives with the screens.</summary>
internal static class AlarmDots
{
    /// <summary>A red notification dot in the top-right corner of its parent, driven by a player-data question.</summary>
    public static AlarmBean Dot(SceneObject parent, AlarmBean.Type type, List<AlarmBean>? all = null)
    {
        var bean = parent.AddComponent<AlarmBean>();
        var dot = DiscImage(parent, "Dot", Red);
        At(dot.Object, 1, 1, -2, -2, 24, 24);
        bean.m_type = type;
        bean.m_bean = dot.Object;
        dot.Object.SetActive(false);
        all?.Add(bean);
        return bean;
    }
}
