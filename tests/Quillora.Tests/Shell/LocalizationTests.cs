/*
 * Checks that the localization component activates the objects listed for the current language
 * code and leaves the others as they were. The code is a process-wide static, which is why the
 * class belongs to the serial collection and clears the value at the end.
 */
using Quillora.Platform.Engine;
using Quillora.Shell;

namespace Quillora.Tests.Shell;

[Collection(LanguageCodeCollection.Name)]
public sealed class LocalizationTests
{
    /// <summary>
    /// Codes match by exact case: "AR" shows the Arabic object, whereas "ar", "DE" and null show
    /// none.
    /// </summary>
    [Theory]
    [InlineData("EN", "en")]
    [InlineData("AR", "ar")]
    [InlineData("FR", "fr")]
    [InlineData(null, "")]
    [InlineData("ar", "")]
    [InlineData("DE", "")]
    public void Only_the_objects_of_the_current_language_are_shown_and_nothing_is_hidden(string? code, string shown)
    {
        using var engine = ShellEngine.Create();
        StaticClass.CrossSceneInformation = code;
        SceneObject Make(string name, bool active)
        {
            var o = engine.CreateObject(name);
            o.SetActive(active);
            return o;
        }
        var en = Make("en", false);
        var ar = Make("ar", false);
        var fr = Make("fr", false);
        var frAuthoredShown = Make("frShown", true);
        // The holder stays inactive until the three lists are filled, so activating it is what
        // applies the language.
        var holder = Make("Localization", false);
        var localization = holder.Add<Localization>();
        localization.en = new[] { en };
        localization.ar = new[] { ar };
        localization.fr = new[] { fr, frAuthoredShown };
        holder.SetActive(true);

        Assert.Equal(shown == "en", en.ActiveSelf);
        Assert.Equal(shown == "ar", ar.ActiveSelf);
        Assert.Equal(shown == "fr", fr.ActiveSelf);
        Assert.True(frAuthoredShown.ActiveSelf);
        StaticClass.CrossSceneInformation = null;
    }
}
