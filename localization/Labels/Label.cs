using System.Globalization;
using System.Numerics;
using Engine;
using Tessivar.Localization.Internal;
using Tessivar.UI.Internal;
using Tessivar.Utility;

namespace Tessivar.UI.Internal
{
    /// <summary>The text operations of a label. Main thread.</summary>
    public interface ILabel
    {
        /// <summary>The text shown (after translation, case, wrapping and reordering); setting it shows literal text.</summary>
        string Text { get; set; }

        void SetText(string key);
        void SetText(string key, string[] values);
        void SetText(string key, string value0);
        void SetText(string key, string value0, string value1);
        void SetText(string key, string value0, string value1, string value2);

        void SetTextDirectly(string text);
        void SetTextDirectly(string text, string[] values);
        void SetTextDirectly(string text, string value0);
        void SetTextDirectly(string text, string value0, string value1);
        void SetTextDirectly(string text, string value0, string value1, string value2);

        void SetParameter(int index, string value);
        void SetParameters(string[] values);
        void SetParameters(string value0);
        void SetParameters(string value0, string value1);
        void SetParameters(string value0, string value1, string value2);
    }
}

namespace Tessivar.UI
{
    /// <summary>A UI value that can be read and written as a <typeparamref name="T"/>.</summary>
    public interface IContentContainer<T>
    {
        T Content { get; set; }
    }

    /// <summary>
    /// The UI text the game's screens write into: a phrase key resolved in the active language or
    /// literal text, both with {0}-style parameters, shrunk to fit its rectangle and, when allowed,
    /// wrapped so the font stays large; right-to-left text is shown in visual order. Its layout is the
    /// <see cref="labelController"/>'s; the base text only draws. Set the font and
    /// <see cref="DefaultFontSize"/> before the label is first enabled (build its object inactive):
    /// the first enable initialises it with the font it has then. Main thread.
    /// </summary>
    public class Label : UiText, ILabel, ILocalizedLabel, IContentContainer<string>, IContentContainer<int>, IContentContainer<float>
    {
        public LocalizedLabelController labelController = new();
        /// <summary>Shrink to fit the rectangle, and report the laid-out text's size as the preferred size.</summary>
        public bool fitToTransform = true;
        /// <summary>The unscaled font size; the drawn size is this times the fit scale.</summary>
        public int defaultFontSize = 14;

        bool isInitialized;
        Vector2 size;
        event Action<ILocalizedLabel>? fontChanged;

        /// <summary>Raised before the layout replaces the font (one that cannot draw the text), with the label.</summary>
        public virtual event Action<ILocalizedLabel>? FontChanged
        {
            add => fontChanged += value;
            remove => fontChanged -= value;
        }

        public bool IsInitialized => isInitialized;

        protected override void OnCreated()
        {
            base.OnCreated();
            // The controller owns the text's layout and its tags, and a label takes no touches.
            SupportRichText = false;
            RaycastTarget = false;
        }

        // ---- Text ---------------------------------------------------------------------------------

        /// <summary>The text shown; setting it is <see cref="SetTextDirectly(string)"/>.</summary>
        public override string Text
        {
            get => base.Text;
            set => SetTextDirectly(value);
        }

        public virtual void SetText(string key) => labelController.SetText(key);
        public virtual void SetText(string key, string[] values) => labelController.SetText(key, values);
        public virtual void SetText(string key, string value0) => labelController.SetText(key, value0);
        public virtual void SetText(string key, string value0, string value1) => labelController.SetText(key, value0, value1);
        public virtual void SetText(string key, string value0, string value1, string value2) => labelController.SetText(key, value0, value1, value2);

        public virtual void SetTextDirectly(string text) => labelController.SetNonLocalizedText(text);
        public virtual void SetTextDirectly(string text, string[] values) => labelController.SetNonLocalizedText(text, values);
        public virtual void SetTextDirectly(string text, string value0) => labelController.SetNonLocalizedText(text, value0);
        public virtual void SetTextDirectly(string text, string value0, string value1) => labelController.SetNonLocalizedText(text, value0, value1);
        public virtual void SetTextDirectly(string text, string value0, string value1, string value2) =>
            labelController.SetNonLocalizedText(text, value0, value1, value2);

        public virtual void SetParameter(int index, string value) => labelController.SetParameterValue(index, value);
        public virtual void SetParameters(string[] values) => labelController.SetParameters(values);
        public virtual void SetParameters(string value0) => labelController.SetParameters(value0);
        public virtual void SetParameters(string value0, string value1) => labelController.SetParameters(value0, value1);
        public virtual void SetParameters(string value0, string value1, string value2) => labelController.SetParameters(value0, value1, value2);

        // ---- Settings -----------------------------------------------------------------------------

        public virtual int DefaultFontSize
        {
            get => defaultFontSize;
            set
            {
                if (defaultFontSize == value) return;
                defaultFontSize = value;
                labelController.MarkDirty();
            }
        }

        /// <summary>The font to prefer: setting another one makes it the controller's initial font and lays out again.</summary>
        public override Font? Font
        {
            get => base.Font;
            set
            {
                if (base.Font == value) return;
                base.Font = value;
                labelController.InitialFont = value;
                labelController.MarkDirty();
            }
        }

        public virtual bool AlwaysApplyBiDi
        {
            get => labelController.AlwaysApplyBiDi;
            set
            {
                if (labelController.AlwaysApplyBiDi == value) return;
                labelController.AlwaysApplyBiDi = value;
                labelController.MarkDirty();
            }
        }

        public virtual WrapMode Wrapping
        {
            get => labelController.wrapMode;
            set
            {
                if (labelController.wrapMode == value) return;
                labelController.wrapMode = value;
                labelController.MarkDirty();
            }
        }

        public virtual bool UseNonLocalizedTextInput
        {
            get => labelController.useNonLocalizedTextInput;
            set
            {
                if (labelController.useNonLocalizedTextInput == value) return;
                labelController.useNonLocalizedTextInput = value;
                labelController.MarkDirty();
            }
        }

        public virtual TextCaseFormat CaseFormat
        {
            get => labelController.caseFormat;
            set
            {
                if (labelController.caseFormat == value) return;
                labelController.caseFormat = value;
                labelController.MarkDirty();
            }
        }

        /// <summary>The phrase key; setting it does not switch a label in literal mode to phrase-key mode.</summary>
        public virtual string LocalizedStringKey
        {
            get => labelController.localizedStringKey;
            set
            {
                if (labelController.localizedStringKey == value) return;
                labelController.localizedStringKey = value ?? "";
                labelController.MarkDirty();
            }
        }

        /// <summary>Older name of <see cref="LocalizedStringKey"/>.</summary>
        public virtual string LocaleKey
        {
            get => LocalizedStringKey;
            set => LocalizedStringKey = value;
        }

        public virtual List<string> Parameters
        {
            get => labelController.parameters;
            set
            {
                labelController.parameters = value ?? new List<string>();
                labelController.MarkDirty();
            }
        }

        /// <summary>With <see cref="fitToTransform"/>, the larger of the laid-out text's width and the base text's.</summary>
        public override float PreferredWidth =>
            fitToTransform ? MathF.Max(labelController.PreferredWidth, base.PreferredWidth) : base.PreferredWidth;

        public override float PreferredHeight =>
            fitToTransform ? MathF.Max(labelController.PreferredHeight, base.PreferredHeight) : base.PreferredHeight;

        // ---- Content ------------------------------------------------------------------------------

        string IContentContainer<string>.Content
        {
            get => Text;
            set => SetTextDirectly(value);
        }

        int IContentContainer<int>.Content
        {
            get => int.TryParse(Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;
            set => SetTextDirectly(value.ToString(CultureInfo.InvariantCulture));
        }

        float IContentContainer<float>.Content
        {
            get => float.TryParse(Text, NumberStyles.Any, CultureInfo.InvariantCulture, out float value) ? value : 0f;
            set => SetTextDirectly(value.ToString(CultureInfo.InvariantCulture));
        }

        // ---- What the controller sees -------------------------------------------------------------

        event Action<ILocalizedLabel>? ILocalizedLabel.FontChanged
        {
            add => FontChanged += value;
            remove => FontChanged -= value;
        }

        float ILocalizedLabel.MaximumWidth => size.X;
        float ILocalizedLabel.MaximumHeight => size.Y;
        float ILocalizedLabel.LineSpacing => LineSpacing;
        int ILocalizedLabel.FontSize => defaultFontSize;
        bool ILocalizedLabel.Resize => fitToTransform;
        bool ILocalizedLabel.IsActive => IsActiveAndEnabled;
        bool ILocalizedLabel.SupportRichText => SupportRichText;

        bool ILocalizedLabel.AlwaysApplyBiDi
        {
            get => AlwaysApplyBiDi;
            set => AlwaysApplyBiDi = value;
        }

        Font? ILocalizedLabel.Font
        {
            get => base.Font;
            set
            {
                if (base.Font == value) return;
                fontChanged?.Invoke(this);
                base.Font = value;
            }
        }

        FontStyle ILocalizedLabel.FontStyle => FontStyle;
        EngineObject? ILocalizedLabel.Context => GameObject;
        float ILocalizedLabel.FontPixelScale => 1f;

        // Never 0: the engine draws size 0 at the font's own size, far outside the rectangle.
        void ILocalizedLabel.ApplyScale(float scale) => FontSize = Math.Max(1, (int)MathF.Floor(defaultFontSize * scale));

        void ILocalizedLabel.SetText(string text) => base.Text = text;

        void ILocalizedLabel.Updated() => UpdatedInternal();

        /// <summary>Called after every layout; for subclasses.</summary>
        protected virtual void UpdatedInternal() { }

        // ---- Engine callbacks ---------------------------------------------------------------------

        protected override void OnEnabled()
        {
            base.OnEnabled();
            if (!isInitialized) Initialize();
            labelController.UpdateIfDirty();
        }

        void Initialize()
        {
            if (base.Font is null)
                Log.ErrorFormat(this, "Font is missing on label \"{0}\"! Please set default font in the inspector.", GameObject.Name);
            size = RectTransform.Rect.Size;
            if (fitToTransform) DisableEngineResize();
            labelController.Initialize(this);
            isInitialized = true;
        }

        /// <summary>Only the controller sizes the text: the base text neither wraps, truncates nor fits.</summary>
        protected void DisableEngineResize()
        {
            HorizontalOverflow = HorizontalWrapMode.Overflow;
            VerticalOverflow = VerticalWrapMode.Overflow;
            BestFit = false;
        }

        protected override void OnRectSizeChanged()
        {
            base.OnRectSizeChanged();
            if (base.Font is null) return;
            size = RectTransform.Rect.Size;
            labelController.MarkDirty();
        }

        protected override void OnLayoutHorizontal()
        {
            base.OnLayoutHorizontal();
            if (fitToTransform && isInitialized) labelController.MarkDirty();
        }

        protected override void OnLayoutVertical()
        {
            base.OnLayoutVertical();
            if (fitToTransform && isInitialized) labelController.MarkDirty();
        }

        protected override void OnDestroyed()
        {
            base.OnDestroyed();
            if (!isInitialized) return;
            labelController.Deinitialize();
            isInitialized = false;
        }
    }
}
