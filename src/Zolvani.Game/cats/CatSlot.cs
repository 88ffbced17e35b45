using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.Cats;

/// <summary>A slot of the collection that holds one object.</summary>
public class ItemSlot : Component
{
    public bool full;
    public Component? slottedObject;
    public Transform? slotParent;

    /// <summary>Takes <paramref name="slotted"/> into the slot.</summary>
    public virtual void SlotObject(Component slotted)
    {
        slottedObject = slotted;
        slotted.transform.SetParent(slotParent ?? transform, false);
        full = true;
    }

    /// <summary>Empties the slot; the object it held is destroyed.</summary>
    public virtual void Clear()
    {
        full = false;
        if (slottedObject is not null && slottedObject) Destroy(slottedObject.gameObject);
        slottedObject = null;
    }
}

/// <summary>
/// One slot of the cat collection: shows its cat as the cat's picture (or, with <see cref="use3DModels"/>, the
/// still figure itself), and an empty frame when it has none.
/// </summary>
public sealed class CatSlot : ItemSlot
{
    public float scaleMultiplier = 300f;
    /// <summary>The slot's picture widget, when the window has one.</summary>
    public Image? slotImage;
    public Sprite? emptySlotSprite = new("cat_slot_empty");
    public Sprite? fullSlotSprite;
    public ParticleSystem? particleEffect;
    public bool use3DModels;
    /// <summary>The empty picture's tint: black, a shade of it to leave an outline.</summary>
    public Color emptyColor = Color.Black;

    /// <summary>The picture the slot shows now: its cat's when full, the empty frame otherwise.</summary>
    public Sprite? shownSprite;
    /// <summary>White when full, black when empty: the picture's tint.</summary>
    public Color shownColor = Color.Black;

    public override void SlotObject(Component slotted)
    {
        base.SlotObject(slotted);
        particleEffect?.Play();
        if (use3DModels)
        {
            slotted.transform.localRotation = MathUtil.FromEulerDegrees(new Vector3(90f, 0f, 180f));
            slotted.transform.localScale = Vector3.One * scaleMultiplier;
            slotted.transform.localPosition = Vector3.Zero;
            slotted.gameObject.SetActive(true);
        }
        else
        {
            if (slotted is Vehicle cat) fullSlotSprite = cat.vehiclePicture;
            slotted.gameObject.SetActive(false);
        }
        Show(fullSlotSprite, Color.White);
    }

    public override void Clear()
    {
        base.Clear();
        particleEffect?.Play();
        Show(emptySlotSprite, emptyColor);
    }

    /// <summary>The cat in the slot, if any.</summary>
    public Vehicle? cat => full ? slottedObject as Vehicle : null;

    private void Show(Sprite? sprite, Color color)
    {
        shownSprite = sprite;
        shownColor = color;
        if (slotImage is null) return;
        slotImage.sprite = sprite?.name;
        slotImage.color = color;
    }
}
