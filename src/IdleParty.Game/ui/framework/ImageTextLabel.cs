using System.Collections;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Ui.Framework;

/// <summary>A count label on a background that fits the text.</summary>
public class ImageTextLabel : Component
{
    private ImageContentSizeFitter? _imageContent;
    public ImageContentSizeFitter? imageContent => _imageContent ??= Object.GetComponentInChildren<ImageContentSizeFitter>(true);
    public UiText? countText;

    public void Text(string str)
    {
        if (countText != null) countText.Text = str;
        if (Object.ActiveInHierarchy) StartRoutine(FitLater());
    }

    private IEnumerator FitLater()
    {
        yield return new WaitRealSeconds(0.1f); // after the text has laid out
        imageContent?.DoSizeFit();
    }
}
