using System.Numerics;
using Kiln;
using Tweening;
using Widgets;

namespace Kel;

/// <summary>Attribute-change labels that rise into place one after another, stay, and fade out.</summary>
public static class UIFloatingLabel
{
    public const string GREEN_COLOR = "69F075";
    public const string RED_COLOR = "C04A28";
    public const float SINGLE_DURATION = 0.4f;
    public const float FADE_DURATION = 0.4f;
    public const float INTERVAL = 0.1f;
    public const float Y_MARGIN = 60f;
    public const float Y_OFFSET = -120f;

    const string LabelModelPath = "Assets/Resources/UI/Tips/UPgradeLabel.prefab";

    /// <summary>Every plain floating label made so far.</summary>
    public static List<Label> FloatingLabels = [];
    public static SceneObject? mLabelModel;

    /// <summary>The label model (a phrase label with a value label below it), loaded as a resident asset on first use.</summary>
    public static SceneObject? LabelModel
    {
        get
        {
            // A model unloaded with the resident assets is loaded again; before the resources are up there is none.
            if (EngineObject.IsNull(mLabelModel) && GameEntry.Resource is not null)
                mLabelModel = ResourceManager.Instance?.LoadAsset<SceneObject>(LabelModelPath, true);
            return mLabelModel;
        }
    }

    /// <summary>
    /// Shows the contents as a stack of labels under a new root at the world position: each fades in
    /// and rises into its row one interval after the one above, stays, and fades out; the root goes
    /// when the last has faded, or earlier with everything it plays when it is destroyed.
    /// </summary>
    public static void CreateLabels(List<ValueWithPhrase> contents, Vector3 worldPosition, Transform? parent)
    {
        Sequence seq = Tweens.Sequence();
        var root = new SceneObject("FloatingLabels");
        if (!EngineObject.IsNull(parent)) root.Transform.SetParent(parent, false);
        root.Transform.Position = worldPosition;
        int count = contents?.Count ?? 0;
        for (int i = 0; i < count; i++)
        {
            if (Instance() is not { } item) continue;
            item.Transform.SetParent(root.Transform, false);
            item.Transform.LocalPosition = new Vector3(-80, Y_OFFSET - i * Y_MARGIN, 0);
            Label? main = Fill(item, contents![i].phrase, contents[i].Value);
            if (main is null) continue;
            main.alpha = 0;
            float at = i * INTERVAL;
            seq.Insert(at, TweenSettings.SetAutoKill(main.DOFade(1, FADE_DURATION), false));
            seq.Insert(at + SINGLE_DURATION + FADE_DURATION, TweenSettings.SetAutoKill(main.DOFade(0, FADE_DURATION), false));
            Vector3 place = item.Transform.LocalPosition;
            item.Transform.LocalPosition = place - new Vector3(0, Y_MARGIN, 0);
            seq.Insert(at, item.Transform.DOLocalMove(place, SINGLE_DURATION));
        }
        Tween rise = root.Transform.DOLocalMove(root.Transform.LocalPosition + new Vector3(0, (count - 1) * Y_MARGIN, 0), (count - 1) * INTERVAL);
        TweenSettings.OnComplete(seq, () => EngineObject.Destroy(root));
        KillTween kill = root.AddComponent<KillTween>();
        kill.SetTween(seq);
        kill.SetTween(rise);
    }

    /// <summary>A label that fades in and out again in half a second; it stays in <see cref="FloatingLabels"/>. Answers none.</summary>
    public static Label? CreateFloatingLabel(string content, int value) => Float(content, null);

    /// <summary>As the plain form, with the change's value in the model's second label.</summary>
    public static Label? CreateFloatingLabel(ValueWithPhrase content) => Float(content.phrase, content.Value);

    static Label? Float(string text, string? value)
    {
        if (Instance() is not { } item) return null;
        Label? main = Fill(item, text, value);
        if (main is null) return null;
        main.alpha = 0;
        FloatingLabels.Add(main);
        Tweener<float> fade = main.DOFade(1, 0.25f);
        TweenSettings.OnComplete(fade, () => TweenControl.PlayBackwards(fade));
        return null;
    }

    static SceneObject? Instance()
    {
        SceneObject? model = LabelModel;
        if (EngineObject.IsNull(model)) return null;
        // Without the framework's resources (a sample screen) the copy is made untracked.
        SceneObject? item = GameEntry.Resource is null ? EngineObject.Instantiate(model) : ResourceManager.Instantiate(model);
        item?.SetActive(true);
        return item;
    }

    // The phrase goes into the root's label, the value (when given) into the first label below it.
    static Label? Fill(SceneObject item, string text, string? value)
    {
        Label[] labels = item.GetComponentsInChildren<Label>(includeInactive: true);
        if (labels.Length == 0) return null;
        labels[0].text = text;
        if (value is not null && labels.Length > 1) labels[1].text = value;
        return labels[0];
    }
}
