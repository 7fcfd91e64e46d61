using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>Lives as a row of hearts: as many as a full set has, the first ones full.</summary>
public class ZzSetHealthHeart : Component
{
    public Sprite? fullHeart;
    public Sprite? emptyHeart;
    public List<Image> heartContainer = new();

    protected override void Awake()
    {
        heartContainer = new List<Image>();
        foreach (var child in gameObject.Children)
        {
            var img = child.GetComponentInChildren<Image>(includeInactive: true);
            if (img != null) heartContainer.Add(img);
        }
    }

    /// <summary>Hearts beyond the container are not shown; more lives than hearts shows them all full.</summary>
    public void SetHeart(int total, int current)
    {
        for (int i = 0; i < heartContainer.Count; i++)
        {
            var img = heartContainer[i];
            if (img == null) continue;
            if (i < total)
            {
                img.gameObject.SetActive(true);
                img.sprite = i < current ? fullHeart : emptyHeart;
            }
            else
            {
                img.gameObject.SetActive(false);
            }
        }
    }
}
