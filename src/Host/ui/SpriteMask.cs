using Kiln;
using Widgets;

namespace Kel;

/// <summary>
/// Cuts the sprite on its object to the shape of <see cref="mask"/>: the sprite is switched to a
/// private copy of its atlas whose material multiplies the sprite's alpha by the mask, sampled over
/// the sprite's own rectangle of the atlas texture.
/// </summary>
public class SpriteMask : Behaviour
{
    public int _widthID;
    public int _heightID;
    public int _offXID;
    public int _offYID;

    /// <summary>The sprite's rectangle in the atlas texture, as fractions of its size (y from the top, offY at the bottom edge).</summary>
    public float width;
    public float height;
    public float offX;
    public float offY;

    /// <summary>The masking copy of the atlas material.</summary>
    public Material? mat;

    /// <summary>The private atlas copy on this object.</summary>
    public Atlas? newAs;

    public Sprite? spt;

    /// <summary>The mask; its alpha decides what of the sprite shows.</summary>
    public Texture2D? mask;

    Atlas? mOriginal;
    bool mAddedAtlas;

    protected override void Awake()
    {
        if (mask is null) return;
        LookUp();
    }

    void LookUp()
    {
        _widthID = Shader.PropertyToID("_mainTexWidth");
        _heightID = Shader.PropertyToID("_mainTexHeight");
        _offXID = Shader.PropertyToID("_mainTexOffX");
        _offYID = Shader.PropertyToID("_mainTexOffY");
        spt = SceneObject.GetComponent<Sprite>();
    }

    /// <summary>Switches the sprite to the masked atlas copy (the first time) and writes the sprite's rectangle into the mask material.</summary>
    public void RefreshSpt()
    {
        if (mask is null) return;
        // A mask given after wake still finds its sprite and properties.
        if (spt is null || EngineObject.IsNull(spt) || _widthID == 0) LookUp();
        if (spt is null || spt.atlas is not { } current) return;
        if (newAs is null || EngineObject.IsNull(newAs))
        {
            newAs = SceneObject.GetComponent<Atlas>();
            if (newAs is null)
            {
                newAs = SceneObject.AddComponent<Atlas>();
                mAddedAtlas = true;
            }
        }
        if (!ReferenceEquals(newAs.spriteMaterial, current.spriteMaterial))
        {
            if (current.spriteMaterial is not { } sample) return;
            mat = new Material(sample) { Name = sample.Name + " (Mask)", Shader = SpriteMaskShader.Get() };
            mat.SetTexture("_Mask", mask);
            mOriginal = current;
            Clone(newAs, current);
            newAs.spriteMaterial = mat;
            newAs.Name = SceneObject.Name;
            spt.atlas = newAs;
        }
        if (newAs.GetSprite(spt.spriteName) is not { } data || newAs.texture is not { } texture || mat is null) return;
        float w = texture.Width, h = texture.Height;
        width = data.width / w;
        height = data.height / h;
        offX = data.x / w;
        offY = (data.y + data.height) / h;
        mat.SetFloat(_widthID, width);
        mat.SetFloat(_heightID, height);
        mat.SetFloat(_offXID, offX);
        mat.SetFloat(_offYID, offY);
        spt.panel?.Refresh();
    }

    /// <summary>Copies the sample atlas's settings and sprites onto <paramref name="newAtlas"/> and answers it.</summary>
    public Atlas Clone(Atlas newAtlas, Atlas sample)
    {
        newAtlas.spriteMaterial = sample.spriteMaterial;
        newAtlas.pixelSize = sample.pixelSize;
        foreach (SpriteData s in sample.spriteList)
            if (!newAtlas.HasSprite(s.name)) newAtlas.AddSprite(s);
        return newAtlas;
    }

    protected override void OnDestroy()
    {
        // The copy and its material would outlive the mask otherwise; a sprite that stays gets its own atlas back.
        if (spt is not null && !EngineObject.IsNull(spt) && newAs is not null && ReferenceEquals(spt.atlas, newAs) && mOriginal is not null)
            spt.atlas = mOriginal;
        if (mat is not null) EngineObject.Destroy(mat);
        if (mAddedAtlas && newAs is not null && !EngineObject.IsNull(newAs)) EngineObject.Destroy(newAs);
        mat = null;
        newAs = null;
    }
}
