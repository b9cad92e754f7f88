using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The ranking screen's name field and picture chooser. The field takes what is typed while it has
/// the focus (Backspace takes the last character away, and repeats while held); the name the
/// service has stands in the field dimmed, as a selection that the first key replaces. Enter, or
/// a click on a picture, sends the name and picture to the ranking service, and the line under
/// them tells what it answered.
/// </summary>
public class ProfileEditor : Component, IUpdate
{
    /// <summary>The longest name the field takes, in characters.</summary>
    public const int MaxNameLength = 16;

    public Button? field;
    public Text? fieldText;
    public Text? status;
    public Text? shownName;
    public Image? shownPicture;

    /// <summary>One ring per picture; the chosen one shows.</summary>
    public GameObject?[] rings = new GameObject?[ProfilePictures.Count];

    private string name = "";
    private int picture = ProfilePictures.Default;
    // Until the player types, the field follows the name the service has.
    private bool edited;
    private bool shownFocus;
    private bool shownEdited;
    private string shownText = "";

    /// <summary>What the host types for a held Backspace's repeats (the key itself is only seen going down).</summary>
    public const char Rub = '\b';

    public string Name => name;

    public int Picture => picture;

    public void Update()
    {
        IRankingService ranking = Services.Ranking;
        if (!edited && ranking.UserName != name)
        {
            name = ranking.UserName;
            picture = Math.Max(ProfilePictures.Default, ProfilePictures.IndexOf(ranking.UserPicture));
            ShowRings();
        }
        bool focused = field?.focused == true;
        if (!focused && Input.typedText.Length > 0 && field != null)
        {
            // Typing goes to the field, the one place on the screen that takes text.
            Scene.Focus(field);
            focused = field.focused;
        }
        if (focused)
        {
            Type(Input.typedText, Input.GetKeyDown(Key.Back));
        }
        if (focused != shownFocus || edited != shownEdited || !ReferenceEquals(shownText, name))
        {
            shownFocus = focused;
            shownEdited = edited;
            shownText = name;
            // The bar shows where typing goes; a name not yet typed over is dimmed.
            Text t = Link(fieldText);
            t.text = focused ? name + "_" : name;
            t.color = edited ? Color.White : Color.White.WithAlpha(0.55f);
        }
    }

    /// <summary>Picks a picture and sends it with the name in the field.</summary>
    public void Choose(int index)
    {
        picture = Math.Clamp(index, 0, ProfilePictures.Count - 1);
        ShowRings();
        Save();
    }

    /// <summary>A click on the field, or Enter in it: takes the focus first, sends the name once it has it.</summary>
    public void FieldPressed()
    {
        if (field != null && !field.focused)
        {
            Scene.Focus(field);
            return;
        }
        Save();
    }

    /// <summary>Sends the name in the field and the chosen picture.</summary>
    public void Save()
    {
        if (name.Length == 0)
        {
            Link(status).text = "type a name first";
            return;
        }
        Link(status).text = "saving...";
        string sent = name;
        int sentPicture = picture;
        Services.Ranking.SetProfile(sent, sentPicture, problem =>
        {
            if (IsRemoved)
            {
                return;
            }
            Link(status).text = problem ?? "saved";
            if (problem == null)
            {
                edited = false;
                Link(shownName).text = sent;
                Link(shownPicture).sprite = ProfilePictures.Sprite(sentPicture);
            }
        });
    }

    private void Type(ReadOnlySpan<char> typed, bool backspace)
    {
        string before = name;
        if (!edited && (backspace || typed.Length > 0))
        {
            // The name that stood in the field was a selection: the first key replaces it.
            name = "";
            backspace = false;
        }
        var b = new System.Text.StringBuilder(name);
        if (backspace)
        {
            RubOut(b);
        }
        foreach (char c in typed)
        {
            if (c == Rub)
            {
                RubOut(b);
            }
            // Line breaks and the like are no part of a name; the service judges the rest.
            else if (!char.IsControl(c) && CharacterCount(b) < MaxNameLength)
            {
                b.Append(c);
            }
        }
        if (backspace || typed.Length > 0)
        {
            name = b.ToString();
        }
        if (!ReferenceEquals(before, name))
        {
            edited = true;
        }
    }

    // Takes the last character away, both halves of a pair at once.
    private static void RubOut(System.Text.StringBuilder b)
    {
        if (b.Length == 0)
        {
            return;
        }
        int cut = b.Length >= 2 && char.IsLowSurrogate(b[^1]) && char.IsHighSurrogate(b[^2]) ? 2 : 1;
        b.Length -= cut;
    }

    // A character typed as two halves of a pair counts once.
    private static int CharacterCount(System.Text.StringBuilder b)
    {
        int n = 0;
        for (int i = 0; i < b.Length; i++)
        {
            if (!char.IsLowSurrogate(b[i]))
            {
                n++;
            }
        }
        return n;
    }

    private void ShowRings()
    {
        for (int i = 0; i < rings.Length; i++)
        {
            rings[i]?.SetActive(i == picture);
        }
    }
}
