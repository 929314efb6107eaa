using IdleParty.Game.Tutorial;
using IdleParty.Game.Ui.Framework;

namespace IdleParty.Game.Boot;

/// <summary>Screens mark what the tutorial points at as they are built.</summary>
internal sealed class TutorialUnitMarks : IUiUnitWatcher
{
    public void Created(UiUnit unit) => TutorialTargets.Mark(unit);
}
