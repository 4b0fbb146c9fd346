/*
 * Builds the dialog for one prompt as an overlay whose buttons call back into UpdateService, which
 * keeps the returned root and destroys it when the prompt closes.
 */
using System.Numerics;

namespace Lantern.NativeServices;

/// <summary>The update service's prompt on screen: its title and message with "Update" and "Not now".</summary>
public sealed class UpdatePromptView : Behaviour
{
    public const string ObjectName = "[UpdatePrompt]";

    internal static SceneObject Open(UpdateService service, UpdatePrompt prompt)
    {
        var root = StandInUi.Overlay(ObjectName, new Color(0, 0, 0, 0.6f));
        var panel = StandInUi.Box("Dialog", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 480), StandInUi.Panel);
        var t = panel.Transform;
        StandInUi.Label("Title", t, prompt.Title, 46, new Vector2(0.05f, 0.76f), new Vector2(0.95f, 0.94f));
        var message = StandInUi.Label("Message", t, prompt.Message, 30, new Vector2(0.07f, 0.34f), new Vector2(0.93f, 0.74f));
        message.WordWrap = true;
        // The flag picks only the caption here; Accept reads it again and posts a single progress
        // of 1 instead of four steps of 0.25.
        StandInUi.Button("Update", t, prompt.AllowInstallIfDownloaded ? "Install" : "Update", new Vector2(0.5f, 0f), new Vector2(-200, 90), new Vector2(340, 90), service.Accept);
        // A forced prompt offers no button to decline, yet the service's timed answer can still
        // dismiss it.
        if (!prompt.IsForced) StandInUi.Button("NotNow", t, "Not now", new Vector2(0.5f, 0f), new Vector2(200, 90), new Vector2(340, 90), service.Dismiss);
        root.AddComponent<UpdatePromptView>();
        return root;
    }
}
