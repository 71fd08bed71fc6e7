/*
 * Walks the identifiers in GlobalInfo, leaves out those in NeverOpened, and requires that
 * ViewCatalog maps each of the rest to a view other than PlaceholderView.
 */
using Zingaro.Game.Framework;
using Zingaro.Game.Presentation.Views;

namespace Zingaro.Tests.Framework;

public class ViewCatalogTests
{
    /// <summary>Identifiers that nothing in the game opens; they may keep the stand-in view.</summary>
    static readonly HashSet<string> NeverOpened = new()
    {
        GlobalInfo.UIDontGiveUpPopup,
        GlobalInfo.UIFreeBoosterOnStartPopup,
    };

    /// <summary>
    /// Built from the full list, so a new identifier is tested at once, unless it is added to
    /// NeverOpened.
    /// </summary>
    public static TheoryData<string> Reachable()
    {
        var data = new TheoryData<string>();
        foreach (var id in GlobalInfo.AllIdentifiers)
            if (!NeverOpened.Contains(id)) data.Add(id);
        return data;
    }

    [Theory]
    [MemberData(nameof(Reachable))]
    public void Every_identifier_a_player_can_reach_has_a_real_view(string identifier)
    {
        var view = ViewCatalog.ViewOf(identifier);
        Assert.NotNull(view);
        Assert.NotEqual(typeof(PlaceholderView), view);
    }
}
