using IdleParty.Engine;
using IdleParty.Game.Chat;

namespace IdleParty.Game.Tests;

public sealed class ChatFontTests
{
    // The shipped fonts are cut to their languages' scripts: a chat line takes the font that has its letters.
    [Theory]
    [InlineData("[ข้อมูล]", SystemLanguage.Thai)]
    [InlineData("こんにちは", SystemLanguage.Japanese)]
    [InlineData("你好", SystemLanguage.Chinese)]
    [InlineData("모두 화이팅", SystemLanguage.Korean)]
    [InlineData("saving weapon coins first", SystemLanguage.Korean)]
    [InlineData("Привет", SystemLanguage.Korean)]
    public void A_chat_line_takes_the_font_of_its_script(string text, SystemLanguage font)
    {
        using var run = TestRun.Game(new HeadlessHost(1f / 30f));
        using var scope = run.Host.Enter();
        Assert.Equal(LocalizeText.Get(font).Path, ChatPanel.FontFor(text));
    }
}
