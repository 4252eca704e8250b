/*
 * Shows a text through two states driven by Update: an optional slide of two temporary copies,
 * then a fade of the real text. ShowTheText sets the string and starts one of them; when the slide
 * ends, Update removes the copies and starts the same fade that the plain case uses. TakeText must
 * have found the Text component first, so Awake, Start and ShowTheText each try it. The shadow and
 * outline colours stored there are the reference for each later fade and for the copies.
 */
using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// Animates a centre-screen text: either it appears at once and fades out, or two copies slide in from the
/// left and right screen edges, meet in the middle, and the text then fades out. The text stays hidden until
/// <see cref="ShowTheText"/>.
/// </summary>
public sealed class ShowText : Component
{
    /// <summary>Share of the remaining way a sliding copy keeps each rendered frame.</summary>
    public const float SLIDE_FACTOR = 0.86f;

    /// <summary>
    /// Fade length and divisor of the alpha; 1.5 seconds until Start sets it to 2.5.
    /// </summary>
    private float mShowUntil = 1.5f;
    private float mTimeLeft = 1.5f;
    private Text? mTextComponent;
    private bool mFading;
    private bool mSideanimation;
    private GameObject? mSideText1;
    private GameObject? mSideText2;
    /// <summary>
    /// Shadow and outline as first found. SetAlpha overwrites those on the component, so their full
    /// strength has to be kept here.
    /// </summary>
    private Color? mShadow;
    private Color? mOutline;

    /// <summary>Seconds the fade lasts.</summary>
    public float ShowUntil => mShowUntil;

    public bool IsFading => mFading;

    public bool IsSliding => mSideanimation;

    /// <summary>
    /// Counts down only while fading; during a slide it stays at the full fade length.
    /// </summary>
    public float TimeLeft => mTimeLeft;

    public GameObject? LeftCopy => mSideText1 ? mSideText1 : null;

    public GameObject? RightCopy => mSideText2 ? mSideText2 : null;

    public Text? TextComponent => mTextComponent ??= GetComponent<Text>();

    protected override void Awake() => TakeText();

    protected override void Start()
    {
        mShowUntil = 2.5f;
        TakeText();
    }

    /// <summary>
    /// Finds the text once, hides it and stores its colours; later calls return at once, so faded
    /// colours are not stored as the full ones.
    /// </summary>
    private void TakeText()
    {
        if (mTextComponent is not null)
        {
            return;
        }
        mTextComponent = GetComponent<Text>();
        if (mTextComponent is not null)
        {
            mTextComponent.Enabled = false;
            mShadow = mTextComponent.ShadowColor;
            mOutline = mTextComponent.OutlineColor;
        }
    }

    /// <summary>
    /// Does nothing when the object has no Text. After the fade the component stays enabled and is
    /// invisible only through its zero alpha.
    /// </summary>
    public void ShowTheText(string textToShow, bool sideAnimation)
    {
        TakeText();
        if (mTextComponent is null)
        {
            return;
        }
        mTextComponent.Value = textToShow;
        mTextComponent.BestFit = true;
        mTextComponent.Enabled = true;
        if (sideAnimation)
        {
            StartSideAnimation();
        }
        else
        {
            StartPlainAnimation();
        }
    }

    private void StartPlainAnimation()
    {
        mFading = true;
        mTimeLeft = mShowUntil;
        SetAlpha(1f);
    }

    private void StartSideAnimation()
    {
        RemoveCopies();
        // A fade still running would call SetAlpha and bring the main text back during the slide.
        mFading = false;
        mTextComponent!.Color = new Color(1f, 1f, 1f, 0f);
        // Converts screen pixels to canvas units: 1920 pixels at a scale of 1.5 give 1280, so the
        // copies start at -640 and 640. Without a canvas the scale counts as 1.
        var width = Screen.Width / (RectTransform()?.Canvas?.ScaleFactor ?? 1f);
        mSideText1 = MakeCopy(new Vector2(-width / 2f, 0f));
        mSideText2 = MakeCopy(new Vector2(width / 2f, 0f));
        mSideanimation = true;
        mTimeLeft = mShowUntil;
    }

    private RectTransform? RectTransform() => GetComponent<RectTransform>();

    // A copy of the text under this object, offset in reference units; it has no animation of its own.
    private GameObject MakeCopy(Vector2 offset)
    {
        var source = mTextComponent!;
        var go = new GameObject(GameObject.Name + "Copy", Transform);
        var rect = go.AddComponent<RectTransform>();
        rect.Stretch();
        rect.AnchoredPosition = offset;
        var copy = go.AddComponent<Text>();
        copy.Value = source.Value;
        copy.FontSize = source.FontSize;
        copy.Font = source.Font;
        copy.Bold = source.Bold;
        copy.Alignment = source.Alignment;
        copy.BestFit = source.BestFit;
        copy.MinFontSize = source.MinFontSize;
        // Taken from the stored colours because the source's own shadow and outline may be at zero
        // alpha after an earlier fade; the fill is set to white below for the same reason.
        copy.ShadowColor = mShadow;
        copy.ShadowOffset = source.ShadowOffset;
        copy.OutlineColor = mOutline;
        copy.OutlineWidth = source.OutlineWidth;
        copy.Color = Color.White;
        return go;
    }

    private void RemoveCopies()
    {
        if (mSideText1)
        {
            DestroyImmediate(mSideText1);
        }
        if (mSideText2)
        {
            DestroyImmediate(mSideText2);
        }
        mSideText1 = null;
        mSideText2 = null;
    }

    private void SetAlpha(float a)
    {
        if (mTextComponent is null)
        {
            return;
        }
        mTextComponent.Color = new Color(1f, 1f, 1f, a);
        if (mShadow is not null)
        {
            // Scales the stored alpha, not the current one, so the fade does not compound: a
            // stored 0.5 at a = 0.4 gives 0.2. The shadow and outline are drawn black whatever
            // colour was stored.
            mTextComponent.ShadowColor = new Color(0f, 0f, 0f, a * mShadow.Value.A);
        }
        if (mOutline is not null)
        {
            mTextComponent.OutlineColor = new Color(0f, 0f, 0f, a * mOutline.Value.A);
        }
    }

    protected override void Update()
    {
        if (mFading)
        {
            mTimeLeft = MathF.Max(0f, mTimeLeft - Time.DeltaTime);
            if (mTimeLeft <= 0f)
            {
                mFading = false;
            }
            // Also runs in the frame that ends the fade, which leaves the alpha at exactly 0. With
            // 2.5 seconds in total and 1.5 left it is 0.6.
            SetAlpha(mShowUntil > 0f ? mTimeLeft / mShowUntil : 0f);
        }
        if (mSideanimation)
        {
            var left = mSideText1 ? mSideText1!.GetComponent<RectTransform>() : null;
            // The left copy alone decides when the slide ends; the right one mirrors it. From -640
            // it takes 43 frames to come within 1 unit of the centre. If the left copy is missing,
            // the slide ends at once and the text still fades.
            if (left is not null && left.AnchoredPosition.X < -1f)
            {
                left.AnchoredPosition *= SLIDE_FACTOR;
            }
            else
            {
                RemoveCopies();
                mSideanimation = false;
                // The fade step above has already been passed, so the text stays at full alpha
                // until the next Update.
                StartPlainAnimation();
            }
        }
        var right = mSideText2 ? mSideText2!.GetComponent<RectTransform>() : null;
        if (right is not null && right.AnchoredPosition.X > 1f)
        {
            right.AnchoredPosition *= SLIDE_FACTOR;
        }
    }

    /// <summary>
    /// The copies are objects of their own and would stay behind if only this component were
    /// removed.
    /// </summary>
    protected override void OnDestroy() => RemoveCopies();
}
