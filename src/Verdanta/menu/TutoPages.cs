using Verdanta.Platform;

namespace Verdanta.Menu;

/// <summary>Shows only the page in view and names the button after what it does next.</summary>
public sealed class TutoPages : Behaviour
{
    private readonly NextTuto _tuto;
    private readonly SceneObject[] _pages;
    private readonly WorldText _label;
    private int _shown = 1;

    public TutoPages(NextTuto tuto, SceneObject[] pages, WorldText label)
    {
        _tuto = tuto;
        _pages = pages;
        _label = label;
    }

    public override void Update()
    {
        int page = Math.Clamp(_tuto.CurrentTuto, 1, _pages.Length);
        if (page == _shown) return;
        for (int k = 0; k < _pages.Length; k++) _pages[k].SetActive(k == page - 1);
        _label.Text = page == _pages.Length ? "Menu" : "Next";
        _shown = page;
    }
}
