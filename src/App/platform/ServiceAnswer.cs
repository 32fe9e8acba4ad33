namespace VideoLibrary.App.Platform;

/// <summary>
/// An answer without an HTTP error status, as <see cref="ServiceApiClient.RequestComplete"/> hands it
/// to its handlers: the whole body as <see cref="Text"/>, plus what the client already read from it on
/// the thread that received it (taken through <see cref="ServiceApiClient.ParseAnswer(ServiceAnswer, out JsonTree)"/>
/// or <see cref="ServiceApiClient.ReadVideoPage"/>). A page of videos is read straight from its
/// bytes, so its text (over a megabyte for a page of 100) is only decoded if a handler reads
/// <see cref="Text"/>. The bytes are held while the answer is delivered: a handler that wants the
/// text reads it there (it is kept from then on); reading it for the first time after the delivery fails.
/// </summary>
public sealed class ServiceAnswer
{
    private AnswerBody? _body;
    private string? _text;

    internal ServiceAnswer(string text, bool valid, JsonTree tree)
    {
        _text = text;
        Valid = valid;
        Tree = tree;
    }

    internal ServiceAnswer(AnswerBody body, bool valid, ServiceVideoPage page)
    {
        _body = body;
        Valid = valid;
        Page = page;
    }

    /// <summary>The whole body as text, decoded when first read (as the HTTP stack decodes a body).</summary>
    public string Text
    {
        get
        {
            if (_text is not null) return _text;
            if (_body is not { } body) throw new InvalidOperationException("the answer's text was not read while the answer was delivered, and its bytes are gone");
            return _text = body.Text;
        }
    }

    /// <summary>True once <see cref="Text"/> has been made (a page's text is made only when it is read).</summary>
    public bool HasText => _text is not null;

    /// <summary>Whether the body read as what was asked for: JSON, or for a page of videos a page.</summary>
    internal bool Valid { get; }

    /// <summary>The body's tree, for an answer that is not a page of videos.</summary>
    internal JsonTree Tree { get; }

    /// <summary>The page read from the body, for an answer to <see cref="ServiceApiClient.GetVideoPage"/>.</summary>
    internal ServiceVideoPage? Page { get; }

    /// <summary>The text of the answer (read as <see cref="Text"/> is).</summary>
    public override string ToString() => Text;

    /// <summary>Ends the delivery: the bytes go back to the pool; text already read stays.</summary>
    internal void Release()
    {
        if (_body is not { } body) return;
        if (body.HasText) _text = body.Text;
        _body = null;
        body.Dispose();
    }
}
