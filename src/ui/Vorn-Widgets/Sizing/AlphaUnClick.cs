using Vorn.Engine;

namespace Vorn.Widgets;

/// <summary>Lets clicks on nearly transparent pixels of an image fall through (alpha below <see cref="alpha"/>).</summary>
public class AlphaUnClick : Behaviour
{
    public float alpha = 0.8f;
    public Image? image;

    protected override void Start()
    {
        if (image == null) image = GetComponent<Image>();
        if (image != null) image!.alphaHitTestMinimumThreshold = alpha;
    }
}
