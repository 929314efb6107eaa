using IdleParty.Engine;

namespace IdleParty.Game.Tutorial;

/// <summary>Prepares a tutorial template: its step children, in order, numbered and listed on the controller.</summary>
public static class GenerateChildSort
{
    public static void Apply(TutorialUIController ctrl)
    {
        ctrl.m_items.Clear();
        var n = 0;
        foreach (var child in ctrl.Transform.Children.ToList())
        {
            if (!child.Name.Contains(TutorialUIController.STR_SEQUENCEITEM, StringComparison.Ordinal)) continue;
            n++;
            child.Name = TutorialUIController.STR_SEQUENCEITEM + n;
            if (child.Object.GetComponent<TutorialSequenceItem>() is { } item) ctrl.m_items.Add(item);
        }
    }
}
