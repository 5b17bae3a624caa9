/*
 * Looks its key up in the application's Languages table and writes the match into the Text
 * component found through GetComponent. Initialize makes one attempt, so the table must be loaded
 * before it is called.
 */
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.UI;

/// <summary>Replaces its text element's text by the localised text of its key.</summary>
public sealed class LocalisationController : Behaviour
{
    private string _key = "";
    private Text? _text;

    public void Initialize()
    {
        if (string.IsNullOrEmpty(_key))
        {
            Log.Error($"[{nameof(LocalisationController)}][Initialize]Key is Empty!");
            return;
        }
        _text = GetComponent<Text>();
        var languages = ApplicationController.Instance?.DataBaseHolder?.Languages;
        if (languages is not null && languages.TryGetValue(_key, out var localised))
        {
            // A found key ends here even without a Text component; only a failed lookup reaches
            // the error below.
            if (_text is not null) _text.Content = localised;
            return;
        }
        Log.Error($"[{nameof(LocalisationController)}][Initialize]Key - '{_key}' not contains!");
    }
}
