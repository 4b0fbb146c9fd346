/*
 * Builds both steps of the dialog once, then shows the one the prompt is on. The buttons call the
 * service, which changes the prompt's step; Update polls that step and switches the panels, so the
 * view never sets it. Open returns the root object, which the service keeps and destroys on
 * closing.
 */
using System.Globalization;
using System.Numerics;

namespace Lantern.NativeServices;

/// <summary>The store review prompt on screen: "Enjoying the game?" first, then one to five stars.</summary>
public sealed class ReviewPromptView : Behaviour
{
    public const string ObjectName = "[ReviewPrompt]";

    [NonSerialized] private ReviewService? _service;
    [NonSerialized] private ReviewPrompt? _prompt;
    [NonSerialized] private SceneObject? _confirmStep, _rateStep;
    /// <summary>
    /// Matches no real step, so the first Refresh always applies one.
    /// </summary>
    private ReviewPrompt.ReviewStep _shownStep = (ReviewPrompt.ReviewStep)(-1);

    internal static SceneObject Open(ReviewService service, ReviewPrompt prompt)
    {
        var root = StandInUi.Overlay(ObjectName, new Color(0, 0, 0, 0.45f));
        var panel = StandInUi.Box("Dialog", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 380), StandInUi.Panel);

        var confirm = Ui.CreateRect("Confirm", panel.Transform).SceneObject;
        StandInUi.Label("Question", confirm.Transform, "Enjoying the game?", 44, new Vector2(0.05f, 0.55f), new Vector2(0.95f, 0.9f));
        StandInUi.Button("Yes", confirm.Transform, "Yes!", new Vector2(0.5f, 0f), new Vector2(-170, 90), new Vector2(280, 90), service.Confirm);
        StandInUi.Button("No", confirm.Transform, "Not really", new Vector2(0.5f, 0f), new Vector2(170, 90), new Vector2(280, 90), service.Close);

        var rate = Ui.CreateRect("Rate", panel.Transform).SceneObject;
        StandInUi.Label("Ask", rate.Transform, "Rate it in the store", 40, new Vector2(0.05f, 0.6f), new Vector2(0.95f, 0.9f));
        for (int i = 1; i <= 5; i++)
        {
            // The loop variable is shared by the lambdas, so without this copy each button would
            // pass 6, the value after the loop.
            int stars = i;
            StandInUi.Button("Star" + i, rate.Transform, stars.ToString(CultureInfo.InvariantCulture) + "*", new Vector2(0.5f, 0.45f), new Vector2((i - 3) * 130, 0), new Vector2(110, 90), () => service.Rate(stars));
        }
        StandInUi.Button("Later", rate.Transform, "Not now", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(280, 80), service.Close);

        var view = root.AddComponent<ReviewPromptView>();
        view._service = service;
        view._prompt = prompt;
        view._confirmStep = confirm;
        view._rateStep = rate;
        // Runs after the fields are set, since Refresh returns early without a prompt, and hides
        // the unused step at once instead of waiting for Update.
        view.Refresh();
        return root;
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        // Panels are touched only when the step changes; on Closed both are hidden.
        if (_prompt is null || _prompt.Step == _shownStep) return;
        _shownStep = _prompt.Step;
        if (_confirmStep != null) _confirmStep.SetActive(_shownStep == ReviewPrompt.ReviewStep.Confirm);
        if (_rateStep != null) _rateStep.SetActive(_shownStep == ReviewPrompt.ReviewStep.Rate);
    }
}
