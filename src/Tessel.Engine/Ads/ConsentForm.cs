// The ad consent form: says what our ads do with the player's data (nothing) and asks whether ads may be
// personalised. It stays over scene changes until answered; the game stores the answer. Until then the
// game should ask for non-personalised ads.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

namespace Tessel.Engine.Ads;

public sealed class ConsentForm
{
    public const int SortingOrder = 31500;
    public const string Message =
        "Os anúncios do Tessel são da própria Tessel e são desenhados dentro do jogo. Nada sobre você é coletado, " +
        "guardado ou enviado. Você pode mudar esta escolha quando quiser em \"Configurações de anúncios\".";

    private static readonly WorldStatic<ConsentForm> Open = new();

    private readonly Action<bool> answered;

    private ConsentForm(World world, Action<bool> answered)
    {
        this.answered = answered;
        var canvas = UiFactory.Canvas(world, "Consent Form", SortingOrder);
        Root = canvas.SceneObject;
        Root.SurviveLoads();
        using (world.Enter()) Open.Value = this;
        // A sheet at the bottom: the game stays visible and usable around it.
        var card = UiFactory.Panel(canvas.Transform, "Card", UiTheme.PanelRaised with { A = 0.98f });
        card.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1240, 470));
        card.OutlineColor = UiTheme.Secondary with { A = 0.6f };
        card.OutlineWidth = 3;
        var title = UiFactory.Text(card.Transform, "Sua privacidade", UiTheme.TitleSize, UiTheme.Text, TextAnchor.MiddleCenter, "Title");
        title.Bold = true;
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(1100, 80));
        var body = UiFactory.Text(card.Transform, Message, UiTheme.BodySize, UiTheme.TextMuted, TextAnchor.UpperCenter, "Message");
        body.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(1100, 170));
        var limited = UiFactory.Button(card.Transform, "Só não personalizados", () => Answer(false), UiTheme.Track, null, "Non Personalized");
        limited.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(-290, 40), new Vector2(540, UiTheme.ControlHeight));
        var accept = UiFactory.Button(card.Transform, "Aceitar", () => Answer(true), UiTheme.Accent, UiIcon.Check, "Accept");
        accept.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(290, 40), new Vector2(540, UiTheme.ControlHeight));
    }

    public SceneObject Root { get; }

    public bool IsOpen => Root.IsAlive;

    /// <summary>True while a form waits for the player's answer in the current world (other dialogs wait for it).</summary>
    public static bool AnyOpen => Open.Value is { IsOpen: true };

    /// <summary>Opens the form; <paramref name="answered"/> gets true when ads may be personalised.</summary>
    public static ConsentForm Show(World world, Action<bool> answered) => new(world, answered);

    /// <summary>The player's answer, as the buttons give it.</summary>
    public void Answer(bool personalised)
    {
        if (!IsOpen) return;
        SceneObject.Destroy(Root);
        answered(personalised);
    }
}
