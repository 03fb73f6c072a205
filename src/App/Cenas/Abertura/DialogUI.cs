using System.Collections;
using System.Globalization;
using Engine.Locale;
using Engine.Objects;
using Engine.Platform;
using Engine.Ui;

namespace App;

/// <summary>
/// One problem for the parental gate: its texts, its fade-in and two numbers whose sum opens the
/// page. Every record draws its own numbers, from a generator of its own, when it is made.
/// </summary>
public sealed class Dialog
{
    /// <summary>The message of a new record; {0} and {1} are its two numbers.</summary>
    [ShownText] public const string ProblemMessage = "Solve the following problem to continue: {0} + {1} = ?";

    /// <summary>The message of the record that follows a wrong answer.</summary>
    [ShownText] public const string RetryMessage = "Oh no, try again! Solve the following problem to continue: {0} + {1} = ?";

    [ShownText] public string Title = "Ask Your Parents";
    public string Message;
    [ShownText] public string ButtonText = "Close";
    [ShownText] public string AnswerButtonText = "Answer";
    public float FadeInDuration = 0.3f;
    public int Number1;
    public int Number2;
    public int Result;
    public Action? OnClose;

    /// <summary>
    /// What a right answer does in place of opening the privacy page (the grown-ups' panel opens);
    /// none: the page opens. The record that follows a wrong answer keeps it.
    /// </summary>
    public Action? OnRightAnswer;

    public Dialog()
    {
        var random = new Random();
        Number1 = random.Next(1, 100);
        Number2 = random.Next(1, 100);
        Result = Number1 + Number2;
        Message = string.Format(CultureInfo.InvariantCulture, ProblemMessage, Number1, Number2);
    }
}

/// <summary>
/// The parental gate: shows one <see cref="Dialog"/> at a time over the scene, fading it in, and
/// keeps the others waiting in order. A right sum closes it and opens the privacy page (or does the
/// record's own right-answer action); a wrong or unreadable one closes it and brings a new problem;
/// Close (or Escape) just closes it.
/// </summary>
public sealed class DialogUI : Behaviour
{
    /// <summary>The setting that, when given, replaces the stored address of the privacy page.</summary>
    public const string PrivacyUrlSetting = "privacy-url";

    /// <summary>The app's dialog UI: the last one created. Never cleared.</summary>
    public static DialogUI? Instance { get; private set; }

    /// <summary>Root of the dialog's interface (with a UI group); active while a dialog is shown.</summary>
    public SceneObject? canvas;
    public Label? titleUIText;
    public Label? messageUIText;
    public Button? closeUIButton;
    public Button? answerUIButton;
    public TextInput? answerInputField;

    /// <summary>
    /// The privacy page: a web address, or a path under the content root for a page that ships
    /// with the app. The app setting <see cref="PrivacyUrlSetting"/> takes its place when given.
    /// </summary>
    [Stored] private string _url = "";

    /// <summary>The buttons' labels and the canvas's UI group, found at creation.</summary>
    public Label? closeUIButtonText;
    public Label? answerUIButtonText;
    public UiGroup? canvasGroup;

    public readonly Queue<Dialog> dialogsQueue = new();

    /// <summary>The record the setters prepare; <see cref="Show"/> queues it and starts a new one.</summary>
    public Dialog dialog = new();

    /// <summary>The record on screen, or the last one shown.</summary>
    public Dialog? tempDialog;

    /// <summary>True while a record is on screen.</summary>
    public bool IsActive { get; private set; }

    protected override void OnCreate()
    {
        Instance = this;
        // The dialog's canvas is usually inactive here, so its labels are looked for among inactive objects too.
        closeUIButtonText = closeUIButton!.SceneObject.GetComponentInChildren<Label>(includeInactive: true);
        answerUIButtonText = answerUIButton!.SceneObject.GetComponentInChildren<Label>(includeInactive: true);
        canvasGroup = canvas!.GetComponent<UiGroup>();

        // The scene's own entries go too: these buttons do exactly this and nothing else.
        closeUIButton.OnClick.Clear();
        closeUIButton.OnClick.AddListener(Hide);
        answerUIButton.OnClick.Clear();
        answerUIButton.OnClick.AddListener(Answer);
        answerInputField!.OnSubmit.AddListener(Submitted);
    }

    public DialogUI SetTitle(string title)
    {
        dialog.Title = title;
        return Instance!;
    }

    public DialogUI SetMessage(string message)
    {
        dialog.Message = message;
        return Instance!;
    }

    public DialogUI SetButtonText(string text)
    {
        dialog.ButtonText = text;
        return Instance!;
    }

    public DialogUI SetAnswerButtonText(string text)
    {
        dialog.AnswerButtonText = text;
        return Instance!;
    }

    public DialogUI SetFadeInDuration(float duration)
    {
        dialog.FadeInDuration = duration;
        return Instance!;
    }

    public DialogUI OnClose(Action action)
    {
        dialog.OnClose = action;
        return Instance!;
    }

    /// <summary>A right answer to the prepared record does this instead of opening the privacy page.</summary>
    public DialogUI OnRightAnswer(Action action)
    {
        dialog.OnRightAnswer = action;
        return Instance!;
    }

    /// <summary>Queues the prepared record and shows it unless another is on screen.</summary>
    public void Show()
    {
        dialogsQueue.Enqueue(dialog);
        dialog = new Dialog();
        if (!IsActive) ShowNextDialog();
    }

    /// <summary>Closes the record on screen and shows the next one waiting, if any.</summary>
    public void Hide()
    {
        answerInputField!.Text = "";
        canvas!.SetActive(false);
        IsActive = false;
        // The fade-in is stopped before OnClose runs: a dialog that OnClose shows starts a
        // fade-in of its own, which must live on.
        StopAllRoutines();
        tempDialog?.OnClose?.Invoke();
        if (!IsActive && dialogsQueue.Count > 0) ShowNextDialog();
    }

    /// <summary>
    /// Judges the typed answer: the right sum opens the page (or does the record's right-answer
    /// action) once the dialog has closed.
    /// </summary>
    public void Answer()
    {
        // Invariant digits, whatever the machine's language: optional white space, optional sign, digits.
        if (int.TryParse(answerInputField!.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var answer)
            && tempDialog is not null && answer == tempDialog.Result)
        {
            // Taken before Hide, which may put the next waiting record on screen.
            var rightAnswer = tempDialog.OnRightAnswer;
            Hide();
            if (rightAnswer is null) OpenPrivacyPage();
            else rightAnswer();
        }
        else
        {
            dialog.Message = string.Format(CultureInfo.InvariantCulture, Dialog.RetryMessage, dialog.Number1, dialog.Number2);
            // A new sum for the same door: a wrong answer to the panel's gate still leads to the panel.
            if (tempDialog?.OnRightAnswer is { } action) dialog.OnRightAnswer = action;
            Hide();
            Show();
        }
        answerInputField.Text = "";
    }

    /// <summary>
    /// Opens the privacy page with the platform's opener, without asking: for what is already
    /// behind the gate (the grown-ups' panel), and for a right answer.
    /// </summary>
    public void OpenPrivacyPage() => World.Platform.Urls.Open(PrivacyAddress());

    /// <summary>Escape closes the dialog on screen, as its Close button does.</summary>
    protected override void OnUpdate()
    {
        var events = World.InputEvents;
        for (var i = 0; i < events.Count && IsActive; i++)
            if (events[i] is { Kind: InputEventKind.KeyDown, Key: Key.Escape }) Hide();
    }

    private void Submitted(string text) => Answer();

    private void ShowNextDialog()
    {
        tempDialog = dialogsQueue.Dequeue();
        titleUIText!.Text = tempDialog.Title;
        messageUIText!.Text = tempDialog.Message;
        // The buttons' labels show them in capitals, once translated.
        closeUIButtonText!.Text = tempDialog.ButtonText;
        answerUIButtonText!.Text = tempDialog.AnswerButtonText;
        canvas!.SetActive(true);
        IsActive = true;
        answerInputField!.Focus();
        // Diagnostics only (--log): what the grown-up is asked, for whoever drives the app from outside.
        World.Log.Info($"dialog shown: {tempDialog.Title}: {tempDialog.Message}");
        StartRoutine(FadeIn(tempDialog.FadeInDuration));
    }

    /// <summary>Raises the opacity from 0 to 1 over the duration in game time; at once for none.</summary>
    private IEnumerator FadeIn(float duration)
    {
        var start = World.Time.Time;
        float alpha;
        do
        {
            alpha = duration > 0 ? Math.Clamp((float)((World.Time.Time - start) / duration), 0f, 1f) : 1f;
            canvasGroup!.Alpha = alpha;
            yield return null;
        } while (alpha < 1f);
    }

    /// <summary>The address to open: a web address as it is, a page shipped with the app as a file address.</summary>
    private string PrivacyAddress()
    {
        var url = World.Settings.AppSettings.TryGetValue(PrivacyUrlSetting, out var setting) ? setting : _url;
        if (string.IsNullOrEmpty(url) || HasScheme(url)) return url;
        return new Uri(World.Assets.FullPath(World.Language.LocalisedPath(url))).AbsoluteUri;
    }

    // A path such as "/home/..." also reads as an absolute file URI, but written without "file:" it is a path.
    private static bool HasScheme(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase);
}
