using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.UI;
using static Skyline.Game.Content.FrontEnd.FrontEndLook;

namespace Skyline.Game.Content.FrontEnd;

/// <summary>
/// The privacy policy and the terms of use, shown inside the game: there is no web page of ours to send a player to,
/// and what they say is short. The consent panel and the main menu open the same pages.
/// </summary>
public static class LegalPages
{
    public const string PrivacyTitle = "Privacy Policy";
    public const string TermsTitle = "Terms of Use";

    public const string PrivacyText =
        "Skyline Guardian keeps your progress (coins, passed missions, heroes and the sound setting) in one file on "
        + "this device only. Nothing leaves it: the game has no account, asks for no personal details, collects no "
        + "statistics and sends nothing over the network. The adverts you see are the game's own, drawn by the game "
        + "itself, and they track nothing. Removing the game's folder in your user data folder (skyline-guardian) "
        + "removes every trace of your play.";

    public const string TermsText =
        "Skyline Guardian is a game for your own enjoyment: play it, replay it and share pictures of it as you like. "
        + "Coins and heroes are part of the game only; they cannot be bought with money and have no value outside it. "
        + "The game is provided as it is, without any warranty, and we are not liable for any loss that comes from "
        + "playing it. An update of the game may change these terms; the text in the game you play is the one that "
        + "applies.";

    /// <summary>A page over everything else of its canvas, closed by its button; built hidden.</summary>
    public static Panel Build(Component parent, string name, string title, string body)
    {
        var page = Ui.Panel(parent, name, modal: true);
        Ui.Image(page, "Dim", Color.FromHex("#05080FD0")).UiFrame.Stretch();
        var card = CardAt(page, "Card", Anchors.Center, Vector2.Zero, new Vector2(660f, 420f));
        var heading = Label(card, "Heading", title, 28f, Ink, Anchors.Top, new Vector2(0f, 22f), new Vector2(600f, 40f));
        heading.Style = FontStyle.Bold;
        var text = Label(card, "Body", body, 17f, SoftInk, Anchors.Top, new Vector2(0f, 76f), new Vector2(600f, 250f), TextAlign.UpperLeft);
        text.Wrap = true;
        BigButton(card, "Close" + name, "Close", Go, Anchors.Bottom, new Vector2(0f, -24f), new Vector2(160f, 48f))
            .OnClick.AddListener(() => page.SceneObject.SetLive(false));
        page.SceneObject.SetLive(false);
        return page;
    }
}
