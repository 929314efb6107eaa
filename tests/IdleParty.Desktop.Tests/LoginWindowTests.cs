using System.Globalization;
using System.Text.RegularExpressions;

namespace IdleParty.Desktop.Tests;

/// <summary>
/// A new player in the real window, by pointer and keyboard: the game starts its own server, the policy
/// popup takes the consent, the login page a tap, the guest button and its question, the nickname popup, the loading page and the battle; the
/// next start signs in with the stored token at one tap.
/// </summary>
public sealed class LoginWindowTests
{
    [XTestTheory]
    [InlineData("English")]
    public void A_new_guest_signs_in_in_the_window_and_the_next_start_uses_the_stored_token(string language)
    {
        using var x = XvfbDisplay.Start();
        var data = Directory.CreateTempSubdirectory("idleparty-login-window-");
        try
        {
            using (var first = LoggedRun.Start(new[] { "--lang", language, "--log-clicks", "--frames", "2400" }, x.Name, data.FullName))
            {
                var window = first.WaitFor(@"^window \d+x\d+ at (-?\d+),(-?\d+);");
                var (wx, wy) = (Int(window, 1), Int(window, 2));
                // A first start asks for the consent to the two policies; opening each one's text agrees to it.
                first.WaitFor(@"^screen PolicyPopup ");
                var personal = first.WaitFor(@"^  button Button_PersonalPolicy at (-?\d+),(-?\d+)$");
                var usage = first.WaitFor(@"^  button Button_UsePolicy at (-?\d+),(-?\d+)$");
                var agree = first.WaitFor(@"^  button Button_Confirm at (-?\d+),(-?\d+)$");
                foreach (var policy in new[] { personal, usage })
                {
                    Thread.Sleep(600);
                    Click(x, wx + Int(policy, 1), wy + Int(policy, 2));
                    first.WaitFor(@"^screen PolicyDetailPopup ");
                    var close = first.WaitFor(@"^  button Button_Close at (-?\d+),(-?\d+)$");
                    Thread.Sleep(600);
                    Click(x, wx + Int(close, 1), wy + Int(close, 2));
                    first.WaitFor(@"^screen PolicyPopup ");
                }
                Thread.Sleep(600);
                Click(x, wx + Int(agree, 1), wy + Int(agree, 2));
                first.WaitFor(@"^screen LoginPage ");
                var tap = first.WaitFor(@"^  button TapToStart at (-?\d+),(-?\d+)$");
                Thread.Sleep(600);
                Click(x, wx + Int(tap, 1), wy + Int(tap, 2));
                Thread.Sleep(800);
                // No token yet: the guest and account buttons took the prompt's place (guest above, its centre
                // 282 of 1280 canvas units above the bottom: 749 of the window's 960 pixels down).
                Click(x, wx + 270, wy + 749);
                first.WaitFor(@"^screen ConfirmPopup ");
                var yes = first.WaitFor(@"^  button Button_Yes at (-?\d+),(-?\d+)$");
                Thread.Sleep(600);
                Click(x, wx + Int(yes, 1), wy + Int(yes, 2));
                first.WaitFor(@"^screen ChangeNickNamePopup ");
                var confirm = first.WaitFor(@"^  button Button_Confirm at (-?\d+),(-?\d+)$");
                Thread.Sleep(600);
                Click(x, wx + 270, wy + 472);
                x.Type("hero7");
                Click(x, wx + Int(confirm, 1), wy + Int(confirm, 2));
                first.WaitFor(@"^screen LoadingPage ");
                first.WaitFor(@"^screen InGamePage ");
                var done = first.WaitForExit();
                Assert.True(done.ExitCode == 0, $"exit {done.ExitCode}\n{done.Stdout}\n{done.Stderr}");
            }
            Assert.True(File.Exists(Path.Combine(data.FullName, "IdleParty", "server", "backend.db")), "the in-process server keeps its file in the data folder");

            using var second = LoggedRun.Start(new[] { "--lang", language, "--log-clicks", "--frames", "900" }, x.Name, data.FullName);
            var w2 = second.WaitFor(@"^window \d+x\d+ at (-?\d+),(-?\d+);");
            second.WaitFor(@"^screen LoginPage ");
            // The consent is kept: no policy popup this time.
            var tap2 = second.WaitFor(@"^  button TapToStart at (-?\d+),(-?\d+)$");
            Thread.Sleep(1500);
            Click(x, Int(w2, 1) + Int(tap2, 1), Int(w2, 2) + Int(tap2, 2));
            second.WaitFor(@"^screen LoadingPage ");
            second.WaitFor(@"^screen InGamePage ");
            var again = second.WaitForExit();
            Assert.True(again.ExitCode == 0, $"exit {again.ExitCode}\n{again.Stdout}\n{again.Stderr}");
            Assert.DoesNotContain("screen ChangeNickNamePopup", again.Stdout);
            Assert.DoesNotContain("screen ConfirmPopup", again.Stdout);
            Assert.DoesNotContain("screen PolicyPopup", again.Stdout);
            // The sign-in token the device keeps is never written to the output.
            var state = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data.FullName, "IdleParty", "profiles", "guest.signin.json")));
            var token = state.RootElement.GetProperty("Token").GetString();
            Assert.False(string.IsNullOrEmpty(token));
            Assert.DoesNotContain(token, again.Stdout + again.Stderr);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static void Click(XvfbDisplay x, int px, int py)
    {
        x.MoveTo(px, py);
        Thread.Sleep(80);
        x.Click(holdMilliseconds: 80);
        Thread.Sleep(200);
    }

    private static int Int(Match m, int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
}
