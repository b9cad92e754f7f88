using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The ranking screen's name field and picture chooser. The field takes what is typed while it has
/// the focus (Backspace takes the last character away); Enter, or a click on a picture, sends the
/// name and picture to the ranking service, and the line under them tells what it answered.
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
    private string shownText = "";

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
        if (focused != shownFocus || !ReferenceEquals(shownText, name))
        {
            shownFocus = focused;
            shownText = name;
            // The bar shows where typing goes.
            Link(fieldText).text = focused ? name + "_" : name;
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
        if (backspace && name.Length > 0)
        {
            int cut = name.Length >= 2 && char.IsLowSurrogate(name[^1]) && char.IsHighSurrogate(name[^2]) ? 2 : 1;
            name = name[..^cut];
        }
        if (typed.Length > 0)
        {
            var b = new System.Text.StringBuilder(name);
            foreach (char c in typed)
            {
                // Line breaks and the like are no part of a name; the service judges the rest.
                if (!char.IsControl(c) && CharacterCount(b) < MaxNameLength)
                {
                    b.Append(c);
                }
            }
            name = b.ToString();
        }
        if (!ReferenceEquals(before, name))
        {
            edited = true;
        }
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
