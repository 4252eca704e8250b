/*
 * Runs a small two-stage animation on the Text beside it, advanced by Update. ShowTheText either
 * starts the fade directly or first makes two copies that slide inwards while the text's own
 * colour is transparent; when the left copy arrives, both are removed and the same fade begins.
 * The slide counts rendered frames, the fade counts seconds. The shadow and outline colours taken
 * at the start are the base for every later alpha, since the fade overwrites those on the
 * component.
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
    /// Also the divisor that turns the time left into alpha; Start raises it to 2.5.
    /// </summary>
    private float showUntil = 1.5f;
    private float timeLeft = 1.5f;
    private Text? textComponent;
    private bool fading;
    private bool mSideanimation;
    private GameObject? mSideText1;
    private GameObject? mSideText2;
    /// <summary>
    /// The shadow colour as it was before any fade; null leaves the shadow alone.
    /// </summary>
    private Color? s;
    private Color? ol;

    /// <summary>Seconds the fade lasts.</summary>
    public float ShowUntil => showUntil;

    public bool IsFading => fading;

    public bool IsSliding => mSideanimation;

    public float TimeLeft => timeLeft;

    public GameObject? LeftCopy => mSideText1 ? mSideText1 : null;

    public GameObject? RightCopy => mSideText2 ? mSideText2 : null;

    public Text? TextComponent => textComponent ??= GetComponent<Text>();

    protected override void Awake() => TakeText();

    protected override void Start()
    {
        showUntil = 2.5f;
        TakeText();
    }

    private void TakeText()
    {
        // Returning here keeps a later call from hiding the text again or taking half-faded
        // colours as the base.
        if (textComponent is not null)
        {
            return;
        }
        textComponent = GetComponent<Text>();
        if (textComponent is not null)
        {
            textComponent.Enabled = false;
            s = textComponent.ShadowColor;
            ol = textComponent.OutlineColor;
        }
    }

    public void ShowTheText(string textToShow, bool sideAnimation)
    {
        TakeText();
        if (textComponent is null)
        {
            return;
        }
        textComponent.Value = textToShow;
        textComponent.BestFit = true;
        textComponent.Enabled = true;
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
        fading = true;
        timeLeft = showUntil;
        SetAlpha(1f);
    }

    private void StartSideAnimation()
    {
        RemoveCopies();
        // A fade still running from an earlier text would otherwise raise the hidden text's alpha
        // during the slide.
        fading = false;
        textComponent!.Color = new Color(1f, 1f, 1f, 0f);
        // Pixels divided by the canvas scale give reference units: 1920 pixels at scale 1.5 are
        // 1280, so the copies start at -640 and 640.
        var width = Screen.Width / (RectTransform()?.Canvas?.ScaleFactor ?? 1f);
        mSideText1 = MakeCopy(new Vector2(-width / 2f, 0f));
        mSideText2 = MakeCopy(new Vector2(width / 2f, 0f));
        mSideanimation = true;
        timeLeft = showUntil;
    }

    private RectTransform? RectTransform() => GetComponent<RectTransform>();

    // A copy of the text under this object, offset in reference units; it has no animation of its own.
    private GameObject MakeCopy(Vector2 offset)
    {
        var source = textComponent!;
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
        // Taken from the stored colour, because the source's own shadow may have been faded to
        // nothing by an earlier show.
        copy.ShadowColor = s;
        copy.ShadowOffset = source.ShadowOffset;
        copy.OutlineColor = ol;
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
        if (textComponent is null)
        {
            return;
        }
        // The fill is white and the shadow and outline are black; only their stored alpha counts,
        // so a shadow of alpha 0.8 at half fade gets 0.4.
        textComponent.Color = new Color(1f, 1f, 1f, a);
        if (s is not null)
        {
            textComponent.ShadowColor = new Color(0f, 0f, 0f, a * s.Value.A);
        }
        if (ol is not null)
        {
            textComponent.OutlineColor = new Color(0f, 0f, 0f, a * ol.Value.A);
        }
    }

    protected override void Update()
    {
        if (fading)
        {
            timeLeft = MathF.Max(0f, timeLeft - Time.DeltaTime);
            if (timeLeft <= 0f)
            {
                // The flag drops first, but the alpha is still set below, so the last step leaves
                // the text at exactly 0.
                fading = false;
            }
            // With 1 second left of 2.5 the alpha is 0.4; the test avoids dividing by zero.
            SetAlpha(showUntil > 0f ? timeLeft / showUntil : 0f);
        }
        if (mSideanimation)
        {
            var left = mSideText1 ? mSideText1!.GetComponent<RectTransform>() : null;
            // The left copy alone decides when the slide ends; a missing one ends it too. From
            // -640 it takes 43 steps to come within 1 unit, and the next update starts the fade.
            if (left is not null && left.AnchoredPosition.X < -1f)
            {
                left.AnchoredPosition *= SLIDE_FACTOR;
            }
            else
            {
                RemoveCopies();
                mSideanimation = false;
                // Sets full alpha in the same update that removes the copies, so no frame is left
                // without text.
                StartPlainAnimation();
            }
        }
        // Read after the block above, so it is null once the copies have been removed.
        var right = mSideText2 ? mSideText2!.GetComponent<RectTransform>() : null;
        if (right is not null && right.AnchoredPosition.X > 1f)
        {
            right.AnchoredPosition *= SLIDE_FACTOR;
        }
    }

    protected override void OnDestroy() => RemoveCopies();
}
