using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The introduction panel: pages through the authored introduction, remembering the page between openings
/// until the scene is built again.
/// </summary>
public sealed class ZzIntroShow : Component
{
    public List<ZzIntroInfo> allInfos = new();
    /// <summary>The current page, 0-based.</summary>
    public int idx;
    /// <summary>The number of pages, taken at creation.</summary>
    public int num;
    public Text? Title;
    public Text? Description;

    protected override void Awake()
    {
        idx = 0;
        num = allInfos.Count;
    }

    // the panel is built visible so that its parts wake up wired; it is opened only on request
    protected override void Start() => gameObject.SetActive(false);

    protected override void OnEnable()
    {
        if (num < 1)
        {
            idx = 0;
            SetTexts("", "");
            return;
        }
        ShowPage();
    }

    public void SetInfo(string t, string d) => SetTexts(t + "[" + (idx + 1) + "/" + num + "]", d);

    /// <summary>The arrows: left is the previous page, right the next, both wrapping around.</summary>
    public void Add(bool left)
    {
        if (num <= 0) return;
        int step = left ? num - 1 : 1;
        // idx is an open field; a negative one must still land on a page
        idx = ((idx + step) % num + num) % num;
        ShowPage();
    }

    private void ShowPage()
    {
        // pages taken away after creation leave nothing to show rather than an index outside the list
        if (idx < 0 || idx >= allInfos.Count || allInfos[idx] is not { } page)
        {
            SetTexts("", "");
            return;
        }
        SetInfo(page.title, page.description);
    }

    private void SetTexts(string title, string description)
    {
        if (Title != null) Title.text = title;
        if (Description != null) Description.text = description;
    }
}
