using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Tests.Platform;

public class InputScriptTests
{
    [Fact]
    public void ScriptReachesThePauseAndQuitPanels()
    {
        var g = new TestGame();
        var input = new ScriptedInput(g.Host.Input);
        var engine = new Engine(g.Host.Graphics, input, g.Host.Clock);
        engine.Services.Add(new InputScript("wait 3; click PauseButton; wait 2; click QuitB", input, engine));
        SceneManager.LoadScene(MainScript.SceneName);
        for (int i = 0; i < 16; i++)
        {
            g.Host.Clock.Advance(1.0 / 60);
            engine.RunFrame();
        }
        Assert.False(g.Ui("PauseMenu").Active);
        Assert.True(g.Ui("QuitMenu").Active);
    }

    [Theory]
    [InlineData("jump 3")]
    [InlineData("wait soon")]
    [InlineData("key Banana")]
    public void BadScriptsAreRefusedWithTheirStep(string script)
    {
        var host = new HeadlessHost();
        var input = new ScriptedInput(host.Input);
        var e = Assert.Throws<FormatException>(() => new InputScript(script, input, host.Engine));
        Assert.Contains(script.Split(' ')[^1], e.Message);
    }
}
