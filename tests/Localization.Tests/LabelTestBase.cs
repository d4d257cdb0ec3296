using System.Numerics;
using Engine;
using Tessivar;
using Tessivar.Localization;
using Tessivar.UI;
using Xunit;

namespace LocalizationTests;

/// <summary>
/// A started core with a localization service (English, German, Turkish, Arabic) and labels in a
/// canvas. The fixed-metric font advances half its size per character and its lines are one size
/// high; the configuration gives it no line-height offset, so a label of size 20 measures 10 pixels
/// per character (spaces too) and 20 pixels per line.
/// </summary>
public abstract class LabelTestBase : LocalizationTestBase
{
    protected const string LabelConfig = """
        {
          "servicesFacade": { "initializeCoreAutomatically": false, "servicesConfig": {} },
          "localization": {
            "defaultLanguage": "English",
            "languages": [
              { "name": "English", "translatedName": "English", "cultureInfoName": "en-US" },
              { "name": "German", "translatedName": "Deutsch", "cultureInfoName": "de-DE" },
              { "name": "Turkish", "translatedName": "Türkçe", "cultureInfoName": "tr-TR" },
              { "name": "Arabic", "translatedName": "العربية", "cultureInfoName": "ar-SA", "rightToLeft": true }
            ],
            "languageTranslationsCollection": {
              "english": { "greeting": "Hello", "city": "istanbul", "score": "{0} of {1}", "crash": "CRASH!" },
              "german": { "greeting": "Hallo", "city": "istanbul", "score": "{0} von {1}", "crash": "UNFALL!" },
              "turkish": { "greeting": "Merhaba", "city": "istanbul", "score": "{0} / {1}", "crash": "KAZA!" },
              "arabic": { "greeting": "مرحبا", "city": "اسطنبول", "score": "{0} من {1}", "crash": "اصطدام!" }
            },
            "fontsConfiguration": [ { "fontName": "FixedMetric", "lineHeightOffset": 0 } ]
          }
        }
        """;

    protected readonly FixedMetricFont font = new();
    RectTransform? canvas;

    /// <summary>Starts the core with <see cref="LabelConfig"/> (or another configuration) and the shipped bidi data.</summary>
    protected LocalizationService StartCore(string json = LabelConfig)
    {
        UseConfig(json);
        EngineWorld.Current.Content.RegisterText(LocalizationService.BidiResourcePath, BidiConversionTests.ShippedBidiJson);
        bool? started = null;
        Core.Initialize(ok => started = ok);
        RunUntil("core started", () => started is not null);
        Assert.True(started);
        return Assert.IsType<LocalizationService>(Core.Localization);
    }

    /// <summary>
    /// A label of the given rectangle, set up while its object is inactive (as a scene build would)
    /// and then enabled and laid out.
    /// </summary>
    protected Label MakeLabel(float width, float height, Action<Label>? setup = null, int size = 20, Font? labelFont = null, bool withFont = true)
    {
        canvas ??= MakeCanvas();
        var go = GameObject.CreateUi("Label", active: false);
        var rt = (RectTransform)go.Transform;
        rt.SetParent(canvas, keepWorld: false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.Size = new Vector2(width, height);
        var label = go.AddComponent<Label>();
        if (withFont) label.Font = labelFont ?? font;
        label.DefaultFontSize = size;
        setup?.Invoke(label);
        go.SetActive(true);
        Tick();
        return label;
    }

    static RectTransform MakeCanvas()
    {
        var go = GameObject.CreateUi("Canvas");
        go.AddComponent<Canvas>();
        return (RectTransform)go.Transform;
    }
}
