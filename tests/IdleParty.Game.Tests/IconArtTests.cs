/*
 * Draws the icons named in the skill and item tables and compares the pictures by their pixels, so
 * two names that give the same image are caught. The tables are loaded once into a static field
 * that both tests only read. Each test reduces the names to distinct ones, draws them through
 * Pixels and expects as many different results as names.
 */
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tests;

/// <summary>The icons the tables name: every skill and every item kind gets a picture of its own.</summary>
public sealed class IconArtTests
{
    private static readonly DataManager Tables = Load();

    private static DataManager Load()
    {
        var m = new DataManager();
        m.Load();
        return m;
    }

    /// <summary>
    /// Base64 turns the pixels into a string that Distinct compares by content; arrays would be
    /// compared by reference and all count as different.
    /// </summary>
    private static string Pixels(string icon) => Convert.ToBase64String(IconArt.Draw(icon, 48).Pixels);

    [Fact]
    public void Every_skill_of_the_table_has_its_own_drawn_picture_on_the_frame_of_its_side()
    {
        var skills = Tables.GetList<ActiveData>(DataManager.KEY_ACTIVE).Where(a => a.skillIcon.Length > 0).ToList();
        Assert.NotEmpty(skills);
        var drawn = new RgbaImage(96, 96);
        foreach (var skill in skills)
            Assert.True(SkillArt.Skill(drawn, new System.Numerics.Vector2(48, 46), 1, skill.skillIcon), $"{skill.skillIcon} ({skill.name}) has no picture of its own");
        var pictures = skills.Select(a => a.skillIcon).Distinct().Select(Pixels).ToList();
        Assert.Equal(pictures.Count, pictures.Distinct().Count());
        // An enemy's skill reads as the enemy's at a glance: its frame is not the heroes' one.
        foreach (var side in skills.GroupBy(a => a._kind))
            Assert.Single(side.Select(a => SkillArt.SkillFrame(a.skillIcon)).Distinct());
        // The loop above proves one frame within each kind; a total of two proves that the kinds
        // do not all share it.
        Assert.Equal(2, skills.Select(a => SkillArt.SkillFrame(a.skillIcon)).Distinct().Count());
    }

    [Fact]
    public void Every_item_kind_in_the_bag_and_the_shop_has_a_picture_of_its_own()
    {
        var icons = Tables.GetList<ItemData>(DataManager.KEY_ITEM).Select(i => i.iconName).Distinct().ToList();
        Assert.Contains("Icon_Chest_05", icons);
        var pictures = icons.Select(Pixels).ToList();
        Assert.Equal(icons.Count, pictures.Distinct().Count());
    }
}
