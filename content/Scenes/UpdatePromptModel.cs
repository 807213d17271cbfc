/*
 * Registers a builder for the update prompt and assembles its canvas whenever that builder runs.
 * The canvas root carries the UpdatePrompt component, a dimming image and a card, and the card
 * holds the two texts and the two buttons. Update hands its click to the component, while Later
 * acts on the canvas directly.
 */
using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.UI;
using Konvoi.Game.Services;
using TextAnchor = Konvoi.Engine.UI.TextAnchor;

namespace Konvoi.Content.Scenes;

/// <summary>The update prompt "canvasUpdate": a newer Konvoi is out; Update opens the store page, Later closes it.</summary>
public static class UpdatePromptModel
{
    public static void Register(ResourceCatalog catalog) => catalog.AddModel(RemoteConfigServices.UpdatePromptResource, Build);

    static GameObject Build(Runtime runtime)
    {
        var style = new MenuStyle(runtime);
        var canvas = Ui.CreateCanvas(runtime, RemoteConfigServices.UpdatePromptResource, 900);
        // Added before the buttons are made, because the Update button takes its click handler
        // from this instance.
        var prompt = canvas.GameObject.AddComponent<UpdatePrompt>();
        Ui.AddImage(Ui.CreateStretched("Dim", canvas.Transform), MenuStyle.Dim);
        var card = style.CardPanel("Card", canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(900f, 420f));
        style.Label("Title", card.Transform, "A new Konvoi is out", new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(820f, 70f), 44f, MenuStyle.Amber, TextAnchor.MiddleCenter, bold: true);
        style.Label("Text", card.Transform, "Update to drive with the newest trucks and rooms.", new Vector2(0.5f), new Vector2(0f, 10f), new Vector2(820f, 80f), 32f, MenuStyle.SlateText, TextAnchor.MiddleCenter);
        style.Button("Update", card.Transform, "Update", null, new Vector2(0.5f, 0f), new Vector2(-170f, 40f), new Vector2(300f, 90f), primary: true, onClick: prompt.updateLink);
        // Destroys the canvas root rather than hiding it, so the dimmer, the card and the
        // UpdatePrompt component go with it.
        style.Button("Later", card.Transform, "Later", null, new Vector2(0.5f, 0f), new Vector2(170f, 40f), new Vector2(300f, 90f), onClick: () => runtime.Destroy(canvas.GameObject));
        return canvas.GameObject;
    }
}
