using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The account sign-in sample ("Account", reached only with --scene Account). Step one signs the player in with this
/// computer's account; step two takes a name (that account's name by default) and an e-mail text and writes the user
/// record (with the time, UTC) to the account database. The status line says what was written, or why nothing was:
/// a check that failed (the field at fault gets the keyboard), or "could not reach the account database". The write
/// runs beside the frames, so a slow or silent server never stops the game; the button waits meanwhile.
/// Presses arrive by the pressed object's name; Enter in the name field moves on to the e-mail, in the e-mail writes.
/// </summary>
public sealed class AccountForm : Behaviour
{
    public GameObject? signIn;
    public GameObject? form;
    /// <summary>This computer's account, on step one.</summary>
    public Text? accountName;
    /// <summary>"Signed in as …", on step two.</summary>
    public Text? signedIn;
    public TextField? nameField;
    public TextField? mailField;
    public Button? btnWrite;
    public Text? status;
    /// <summary>When the record was written (ISO 8601, UTC), under the status line.</summary>
    public Text? statusTime;
    /// <summary>Where records go (the kind of database, never its connection string).</summary>
    public Text? storeLine;

    IAccountStore? store;
    Task<AccountRecord>? writing;
    string account = "";

    static GameManager sound => GameManager.getInstance();

    protected override void Start()
    {
        sound.init();
        Localization.Instance?.SetLanguage(GameData.getInstance().GetSystemLaguage());
        store = AccountDatabase.Open(DataFolders.Data(GameHost.Options.DataDir));
        if (storeLine is not null) storeLine.text = Localization.Get(store.whereKey);
        account = LocalAccountName();
        if (accountName is not null) accountName.text = account.Length > 0 ? account : Localization.Get("accountNoLocal");
        ShowStep(signedIn: false);
    }

    /// <summary>The name of the account this computer is used with, "" when it has none to give.</summary>
    static string LocalAccountName()
    {
        try { return AccountCheck.Tidy(Environment.UserName ?? ""); }
        catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException) { return ""; }
    }

    void ShowStep(bool signedIn)
    {
        signIn?.SetActive(!signedIn);
        form?.SetActive(signedIn);
    }

    public void OnClick(GameObject g)
    {
        switch (g.name)
        {
            case "btnSignIn":
                sound.playSfx("click");
                SignIn();
                break;
            case "btnWrite":
                sound.playSfx("click");
                write();
                break;
            case "btnSignOut":
                sound.playSfx("click");
                nameField?.ReleaseFocus();
                mailField?.ReleaseFocus();
                ShowStep(signedIn: false);
                break;
        }
    }

    public void OnSubmit(TextField f)
    {
        if (f == nameField && mailField is not null) mailField.Focus();
        else write();
    }

    void SignIn()
    {
        ShowStep(signedIn: true);
        if (signedIn is not null)
            signedIn.text = Localization.Get("accountSignedIn").Replace("{account}", account.Length > 0 ? account : "?", StringComparison.Ordinal);
        if (nameField is not null) nameField.text = account;
        if (mailField is not null) mailField.text = "";
        Say("");
        Log.Info("account: signed in with this computer's account");
    }

    /// <summary>Checks the two texts and, when they pass, writes the record.</summary>
    public void write()
    {
        if (writing is not null || store is null) return;
        string name = AccountCheck.Tidy(nameField?.text ?? "");
        string email = AccountCheck.Tidy(mailField?.text ?? "");
        var problem = AccountCheck.Find(name, email);
        if (problem != AccountProblem.None)
        {
            int max = problem == AccountProblem.NameLong ? AccountCheck.NameMax : AccountCheck.MailMax;
            Say(Localization.Get(AccountCheck.MessageKey(problem)).Replace("{max}", max.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
            Log.Info($"account: nothing written ({problem})");
            var at = problem is AccountProblem.NameEmpty or AccountProblem.NameControl or AccountProblem.NameLong ? nameField : mailField;
            at?.Focus();
            return;
        }
        var record = AccountRecord.Now(name, email);
        var target = store;
        Say(Localization.Get("accountWriting"));
        if (btnWrite is not null) btnWrite.interactable = false;
        writing = Background.Run(() =>
        {
            target.Write(record);
            return record;
        });
        Finish();
    }

    protected override void Update() => Finish();

    void Finish()
    {
        if (writing is not { IsCompleted: true } done) return;
        writing = null;
        if (btnWrite is not null) btnWrite.interactable = true;
        if (done.IsCompletedSuccessfully)
        {
            var r = done.Result;
            Say(Localization.Get("accountWritten").Replace("{name}", r.name, StringComparison.Ordinal).Replace("{email}", r.email, StringComparison.Ordinal),
                Localization.Get("accountWrittenAt").Replace("{time}", r.writtenAtText, StringComparison.Ordinal));
            Log.Info($"account: record written at {r.writtenAtText}");
            return;
        }
        var e = done.Exception?.InnerException;
        // Only the kind of failure is logged: a driver's own message might quote the server's address.
        if (e is AccountStoreException known) Log.Warn($"account: could not reach the account database ({known.Message})");
        else if (e is not null) Runtime.ReportException(e, "account: writing the record");
        Say(Localization.Get("accountUnreachable"));
    }

    void Say(string line, string time = "")
    {
        if (status is not null) status.text = line;
        if (statusTime is not null) statusTime.text = time;
    }

    protected override void OnDestroy()
    {
        var s = store;
        store = null;
        if (s is null) return;
        // A write still under way keeps its store until it is done.
        if (writing is { } w) w.ContinueWith(_ => s.Dispose(), TaskScheduler.Default);
        else s.Dispose();
    }
}
