/*
 * Runs the engine host for a fixed number of frames on one scene, then checks the label strings
 * and keeps the picture. Host.Run is given Panel, which registers the configuration, bidi data,
 * core bootstrap and scene; the scene starts the core, and its callback builds the labels into the
 * static Labels list. The test reads that list by position once the run has returned, so the order
 * of the Add calls is part of what it asserts.
 */
using System.Numerics;
using Engine;
using Engine.Backends;
using Tessivar.Hosting;
using Tessivar.Localization.Internal;
using Tessivar.UI;
using Xunit;

namespace LocalizationTests;

/// <summary>A fact that needs a display; without DISPLAY it is skipped, not failed (run the tests under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// A non-null Skip makes xUnit report the test as skipped. Only the variable is looked at, so a
    /// desktop that does not set DISPLAY skips the test too.
    /// </summary>
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: run the tests under xvfb-run to include the window test";
    }
}

/// <summary>
/// Opens the real window on a panel of Arabic labels (a phrase, a wrapped sentence with a number, a
/// shrunk one, Latin in brackets, and an English one beside them) in the bundled font, and writes a
/// screenshot beside the test binaries to be looked at.
/// </summary>
public sealed class LabelWindowTests : IDisposable
{
    /// <summary>
    /// Automatic start is off because the scene calls Core.Initialize itself. Arabic is the default
    /// language, so the keys "title" and "coins" resolve to the Arabic phrases.
    /// </summary>
    const string Config = """
        {
          "servicesFacade": { "initializeCoreAutomatically": false, "servicesConfig": {} },
          "localization": {
            "forceDefaultLanguage": true,
            "defaultLanguage": "Arabic",
            "languages": [
              { "name": "English", "translatedName": "English", "cultureInfoName": "en-US" },
              { "name": "Arabic", "translatedName": "العربية", "cultureInfoName": "ar-SA", "rightToLeft": true }
            ],
            "languageTranslationsCollection": {
              "english": { "title": "Garage", "coins": "You have {0} coins!" },
              "arabic": { "title": "المرآب", "coins": "لديك {0} عملة!" }
            },
            "fontsConfiguration": [ { "fontName": "DejaVuSans", "lineHeightOffset": 0.94873 } ]
          }
        }
        """;

    /// <summary>
    /// Serves as the engine's data directory and receives the screenshot. Dispose deletes it, so
    /// anything to be kept must be copied out first.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("label-window-").FullName;
    /// <summary>
    /// Static so that the static Panel can fill it. It outlives a test instance, which is why the
    /// test clears it before running.
    /// </summary>
    static readonly List<Label> Labels = new();

    static Action<ContentRegistry> Panel => c =>
    {
        c.RegisterText("Core/config", Config);
        c.RegisterText("Localization/bidi", BidiConversionTests.ShippedBidiJson);
        CoreBootstrap.Register(c);
        c.RegisterScene("Labels", _ =>
        {
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.ClearColor = new Color(0.12f, 0.16f, 0.24f);
            var canvasGo = GameObject.CreateUi("Canvas");
            canvasGo.AddComponent<Canvas>();
            var canvas = (RectTransform)canvasGo.Transform;
            // The labels are made once the core runs, as the game's screens are.
            Core.Initialize(ok =>
            {
                // If the core fails to start no label is made, and the count of six in the test
                // catches it.
                if (!ok) return;
                // The test reads indexes 0, 2, 3 and 5, so a label inserted between these shifts
                // its assertions.
                Labels.Add(Make(canvas, "Title", 40, 440, 400, 60, 44, l => l.SetText("title")));
                Labels.Add(Make(canvas, "Coins", 40, 370, 400, 50, 30, l => l.SetText("coins", "1250")));
                Labels.Add(Make(canvas, "Wrapped", 40, 220, 260, 130, 30, l =>
                {
                    // Set before the text: the sentence is too long for 260 pixels at size 30, and
                    // with wrapping allowed it breaks into lines, seen later as a newline in Text.
                    l.Wrapping = WrapMode.Allowed;
                    l.SetTextDirectly("اضغط على الدواسة للقيادة واجمع 3 أعلام قبل نفاد الوقود.");
                }));
                // As narrow as the wrapped label but without wrapping allowed, so the text has to
                // drop below size 30 to fit.
                Labels.Add(Make(canvas, "Shrunk", 40, 150, 260, 40, 30, l => l.SetTextDirectly("انتهى الوقت! أعد المحاولة مرة أخرى")));
                Labels.Add(Make(canvas, "Brackets", 40, 80, 400, 50, 30, l => l.SetTextDirectly("شغّل (GPS) ثم انطلق!")));
                Labels.Add(Make(canvas, "English", 480, 440, 400, 60, 30, l => l.SetTextDirectly("Garage (English)")));
            });
        });
    };

    static Label Make(RectTransform canvas, string name, float x, float y, float w, float h, int size, Action<Label> setup)
    {
        // Kept inactive until font, size and text are set, so the first enable works on a finished
        // label.
        var go = GameObject.CreateUi(name, active: false);
        var rt = (RectTransform)go.Transform;
        rt.SetParent(canvas, keepWorld: false);
        // With anchors and pivot in one corner, x and y are plain offsets from the canvas corner
        // and w and h are the real size.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.Size = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        var frame = GameObject.CreateUi(name + " frame");
        frame.Transform.SetParent(rt, keepWorld: false);
        var frt = (RectTransform)frame.Transform;
        // Anchors from zero to one with no size of its own stretch the frame over the label's
        // rectangle, making its bounds visible in the screenshot.
        frt.AnchorMin = Vector2.Zero;
        frt.AnchorMax = Vector2.One;
        frt.Size = Vector2.Zero;
        frame.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.12f);
        var label = go.AddComponent<Label>();
        label.Font = Fonts.Default;
        label.DefaultFontSize = size;
        label.Alignment = TextAnchor.MiddleRight;
        setup(label);
        go.SetActive(true);
        return label;
    }

    [WindowFact]
    public void Window_ArabicLabels_AreDrawnRightToLeftAndScreenshotted()
    {
        Labels.Clear();
        string shot = Path.Combine(dir, "labels-arabic.png");
        var options = new EngineOptions { DataDirectory = dir, ScreenWidth = 960, ScreenHeight = 540 };
        // The run returns after its 20 frames, so the labels and the picture can be examined
        // afterwards.
        int code = Host.Run(options, Panel, new RunOptions { Frames = 20, ScreenshotPath = shot });
        Assert.Equal(0, code);
        Assert.Equal(6, Labels.Count);
        // "المرآب" shaped and reversed, the mark put in front of it at the visual right.
        Assert.Equal("\u0628\u0622\uFEAE\uFEE4\uFEDF\u0627\u200F", Labels[0].Text);
        Assert.Equal("Garage (English)", Labels[5].Text);
        Assert.True(Labels[3].FontSize < 30, "the long sentence is shrunk");
        Assert.Contains('\n', Labels[2].Text);
        // Copied before Dispose removes the directory; overwriting lets a repeated run replace the
        // earlier picture.
        File.Copy(shot, Path.Combine(AppContext.BaseDirectory, "labels-arabic.png"), overwrite: true);
    }

    public void Dispose()
    {
        // Called by hand because this class does not derive from LocalizationTestBase, and the
        // static core state would otherwise reach the next test.
        LocalizationTestBase.ResetProcessState();
        // A directory that cannot be deleted, for example because a file is still open, does not
        // fail the test.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
