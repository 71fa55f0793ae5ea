/*
 * Checks how localizator picks a text table, from the system language or from a stored setting,
 * and that the tables from Localisations are complete. The chosen table is seen through the text
 * it returns for a TextId or BlockName, while ParseLanguage is tested by itself on locale names.
 */
using Rivetor.Core;
using Rivetor.Engine;

namespace Rivetor.Tests.Core;

public class LocalizatorTests
{
    [Theory]
    [InlineData(SystemLanguage.English, "New creation")]
    [InlineData(SystemLanguage.Russian, "Новая постройка")]
    [InlineData(SystemLanguage.Unknown, "New creation")] // nothing matches: the second table
    public void The_system_language_picks_the_table(SystemLanguage system, string expected)
    {
        using var scene = new Scene();
        var loc = scene.CreateObject("l").AddComponent<localizator>();
        // Replaced before Choose runs, so the result does not depend on the language of the
        // machine.
        loc.systemLanguage = () => system;
        loc.Choose();
        Assert.Equal(expected, loc.Text(TextId.NewCreation));
    }

    [Theory]
    [InlineData("ru_RU.UTF-8", SystemLanguage.Russian)]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("C.UTF-8", SystemLanguage.English)]
    [InlineData("de_DE", SystemLanguage.Unknown)]
    public void Locale_names_map_to_languages(string locale, SystemLanguage expected)
        => Assert.Equal(expected, localizator.ParseLanguage(locale));

    [Fact]
    public void A_stored_setting_forces_the_language()
    {
        using var scene = new Scene();
        // Stored before the component is added: nothing calls Choose here, so adding it must be
        // enough to apply the setting.
        scene.Settings.SetString(localizator.LanguageSetting, "en_GB.UTF-8");
        var loc = scene.CreateObject("l").AddComponent<localizator>();
        Assert.False(loc.auto);
        Assert.Equal("Cube", loc.BlockName((int)BlockName.Cube));
    }

    [Fact]
    public void Every_table_has_every_text_block_name_and_help_page()
    {
        var tables = Localisations.All();
        // Pages count from 0: if the highest page a dialog names is 6, each table needs 7 help
        // texts.
        int pages = Localisations.Dialogs().SelectMany(d => d.dialoges).Max() + 1;
        foreach (var t in tables)
        {
            Assert.Equal(Enum.GetValues<TextId>().Length, t.worlds.Length);
            Assert.Equal(Enum.GetValues<BlockName>().Length, t.blocks_names.Length);
            Assert.Equal(pages, t.helps.Length);
            Assert.All(t.worlds.Concat(t.blocks_names).Concat(t.helps), s => Assert.False(string.IsNullOrWhiteSpace(s)));
        }
    }
}
