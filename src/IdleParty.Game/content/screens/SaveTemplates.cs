/*
 * Builds the popup that asks what to do about a save problem, offering a fresh start or quitting.
 * The title bar has no close button, so the two buttons at the bottom are the choices the card
 * offers. The question and the folder line are stored in the popup's fields.
 */
using IdleParty.Engine;
using IdleParty.Engine.UI;
using static IdleParty.Game.Ui.Framework.ScreenKit;
using IdleParty.Game.Player;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Ui.Screens;

namespace IdleParty.Game.Content.Screens;

/// <summary>The template of the save-problem question.</summary>
internal static class SaveTemplates
{
    public static void Register() => ScreenTemplates.Popup(EUiPopup.SaveProblemPopup, BuildSaveProblemPopup);

    private static void BuildSaveProblemPopup(SceneObject root)
    {
        var popup = root.AddComponent<SaveProblemPopup>();
        root.WidgetRect().Stretch();
        var frame = Box(root, "Frame", Card, 26, raycast: true);
        At(frame.Object, 0.5f, 0.5f, 0, 0, 680, 680);
        var head = Box(frame.Object, "Head", Panel, 26);
        Anchor(head.Object, 0, 1, 1, 1, 0, -80, 0, 0);
        Ribbon(head);
        Fill(Label(head.Object, "Title", SaveNotices.STR_KEY_SAVE_PROBLEM_TITLE, 34, TextLight).Object);
        popup._text = Label(frame.Object, "Text", SaveNotices.STR_KEY_SAVE_ASK, 28, TextDark, TextAnchor.MiddleCenter);
        popup._text.Wrap = true;
        // The question must be readable in full, so it wraps and is not shortened with an
        // ellipsis.
        popup._text.Ellipsis = false;
        Anchor(popup._text.Object, 0, 0, 1, 1, 30, 360, 30, 100);
        // Set by the popup (the folder is this run's); a path may be long, so it wraps rather than being cut.
        popup._where = Label(frame.Object, "Where", "", 22, TextDark, TextAnchor.MiddleCenter, localize: false);
        popup._where.Ellipsis = false;
        // Spans 140 to 350 above the card's bottom, between the question, which ends at 360, and
        // the buttons, which reach up to 124.
        Anchor(popup._where.Object, 0, 0, 1, 0, 16, 140, 16, -350);
        // Both button names come from SaveProblemPopup, so the template and the popup cannot drift
        // apart.
        var fresh = Button(frame.Object, SaveProblemPopup.StartFreshButton, SaveNotices.STR_KEY_SAVE_START_FRESH, Green, 28);
        At(fresh.Object, 0, 0, 40, 40, 250, 84);
        var quit = Button(frame.Object, SaveProblemPopup.QuitButton, SaveNotices.STR_KEY_SAVE_QUIT, Red, 28);
        At(quit.Object, 1, 0, -40, 40, 250, 84);
    }
}
