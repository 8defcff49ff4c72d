/*
 * Checks the solo scene's backdrop and its sound switches: the grid of leaves, the tinted
 * background sprite, and the icons that mirror the stored audio settings. The leaf test calls
 * SceneBackground directly on a bare parent object, while the others start a solo game and read
 * the sprites, icons and volumes it sets up. Stored values matter twice: they shape the scene at
 * the start, and clicks must write them back.
 */
using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Tests.Solo;

public class SceneBackgroundTests
{
    /// <summary>
    /// The grid may overshoot the count but not fall short: 50 leaves become 9 x 6 = 54 at aspect
    /// 0.75 and 6 x 10 = 60 at 16:9.
    /// </summary>
    [Theory]
    [InlineData(0.5625f, 50, 10, 5)]
    [InlineData(0.75f, 50, 9, 6)]
    [InlineData(16f / 9f, 50, 6, 10)]
    [InlineData(60f, 50, 1, 60)]
    public void LeafScatterFillsAGridOfAtLeastCount(float aspect, int count, int rows, int columns)
    {
        _ = new TestGame();
        var parent = new SceneObject("parent");
        SceneBackground.CreateBackgroundLeaves(parent, aspect, 5, count);
        Assert.Equal(rows * columns, parent.Children.Count);
        // Names count from 0, so finding the last row and column shows that the grid has the
        // expected shape and not just the right total.
        Assert.NotNull(parent.FindChild($"bgLeaf_{rows - 1}_{columns - 1}"));
        var leaf = parent.Children[0];
        Assert.InRange(leaf.LocalScale.X, 0.4f, 0.5f);
        Assert.Equal(-1, leaf.LocalPosition.Z);
        Assert.Equal(SceneBackground.LeafTint, leaf.GetComponent<SpriteRenderer>()!.Color);
        if (parent.Children.Count > 32)
            Assert.Equal("01", parent.Children[32].GetComponent<SpriteRenderer>()!.Sprite!.Name);
    }

    [Fact]
    public void BackgroundCoversTheViewWithTheStoredTintAndSwatchesChangeIt()
    {
        var g = new TestGame();
        g.StartSolo();
        var bg = MainScript.bgImage!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(new Color(0.34f, 0.37f, 0.17f, 1), bg.Color);
        Assert.Equal(SpriteDrawMode.Tiled, bg.DrawMode);
        Assert.Equal(2 * MainScene.CameraSize * 16f / 9f, bg.Size.X, 3);
        Assert.Equal(2 * MainScene.CameraSize, bg.Size.Y, 3);
        Assert.Equal(15, MainScript.bgImage.LocalPosition.Z);

        // The half-transparent colour is shown as given, but the stored tint comes back with alpha
        // 1.
        var see = new UiImage { Color = new Color(0.2f, 0.3f, 0.4f, 0.5f) };
        g.Main.BgColorClick(see);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 0.5f), bg.Color);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1), SceneBackground.GetBgColor());

        g.Host.Click(g.Ui("Swatch1"));
        Assert.Equal(Theme.Swatches[1], bg.Color);
        Assert.Equal(Theme.Swatches[1].b, Prefs.GetFloat("BgBlu"));
    }

    [Fact]
    public void AudioTogglesFollowTheStoredSwitches()
    {
        var g = new TestGame();
        // Must be set before StartSolo, as the icons and volumes are checked against it straight
        // after the start.
        Prefs.SetInt("SoundOn", 0);
        g.StartSolo();
        var music = (UiImage)g.Ui("Music");
        var sound = (UiImage)g.Ui("Sound");
        var onColor = music.Color;
        Assert.NotEqual(Color.White, onColor);
        Assert.Equal(Color.White, sound.Color);
        Assert.Equal(0, MainScript.SFXAudio!.Volume);
        Assert.Equal(1, MainScript.MusicAudio!.Volume);
        Assert.Contains("Music", g.Host.Sound.PlayingMusic);
        // Off is also told by a stroke across the icon, not by colour alone.
        bool Struck(string icon) => g.Ui(icon + "Off").ActiveInHierarchy;
        Assert.Equal((false, true), (Struck("Music"), Struck("Sound")));

        g.Host.Click(g.Ui("MusicButton"));
        // The default of 1 means that reading 0 proves the click stored the switch; a missing
        // value would read as on.
        Assert.Equal((Color.White, 0f, 0), (music.Color, MainScript.MusicAudio.Volume, Prefs.GetInt("MusicOn", 1)));
        Assert.True(Struck("Music"));
        g.Host.Click(g.Ui("MusicButton"));
        Assert.Equal((onColor, 1f, 1), (music.Color, MainScript.MusicAudio.Volume, Prefs.GetInt("MusicOn", 1)));
        Assert.False(Struck("Music"));

        g.Host.Click(g.Ui("SoundButton"));
        Assert.Equal((onColor, 1f, 1), (sound.Color, MainScript.SFXAudio.Volume, Prefs.GetInt("SoundOn", 1)));
        Assert.False(Struck("Sound"));
    }
}
