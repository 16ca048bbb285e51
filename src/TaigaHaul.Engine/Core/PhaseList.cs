/*
 * Keeps the components for one phase in a list and stores each one's index on the component
 * itself, through Slot, so membership tests and removal need no search. Run calls the handlers in
 * order, while Remove only blanks an entry during a pass. Compact later closes the gaps and
 * rewrites the stored indices, which must match the list positions at all times.
 */
namespace TaigaHaul.Engine.Core;

/// <summary>Which per-frame call a <see cref="PhaseList"/> drives.</summary>
internal enum Phase
{
    FixedUpdate,
    Update,
    LateUpdate,
}

/// <summary>
/// Components that receive one per-frame call, in registration order. Removal leaves a hole that is
/// compacted after the pass, so handlers may enable, disable and destroy freely while it runs.
/// </summary>
internal sealed class PhaseList(Phase phase)
{
    private readonly List<Component?> _items = [];
    private int _holes;
    private int _iterating;

    public int Count => _items.Count - _holes;

    public void Add(Component c)
    {
        // A slot of zero or more means already listed, so a repeated Add neither duplicates the
        // component nor moves it.
        if (Slot(c) >= 0)
        {
            return;
        }

        Slot(c) = _items.Count;
        _items.Add(c);
    }

    public void Remove(Component c)
    {
        int slot = Slot(c);
        if (slot < 0)
        {
            return;
        }

        // Blanking keeps the other indices valid, both for the stored slots and for a Run in
        // progress.
        _items[slot] = null;
        Slot(c) = -1;
        _holes++;
        if (_iterating == 0)
        {
            Compact();
        }
    }

    public void Run()
    {
        _iterating++;
        // Fixed before the loop: a component added by a handler lands at or beyond n and gets its
        // first call in the next pass.
        int n = _items.Count;
        try
        {
            for (int i = 0; i < n; i++)
            {
                Component? c = _items[i];
                if (c is null)
                {
                    continue;
                }

                try
                {
                    switch (phase)
                    {
                        case Phase.FixedUpdate:
                            c.FixedUpdate();
                            break;
                        case Phase.Update:
                            c.Update();
                            break;
                        default:
                            c.LateUpdate();
                            break;
                    }
                }
                catch (Exception e)
                {
                    // A throwing handler is logged and the remaining components still get their
                    // call.
                    Log.Exception(e, phase + " of " + c);
                }
            }
        }
        finally
        {
            _iterating--;
        }

        // In a nested Run only the outermost pass compacts, since the outer loop still relies on
        // its positions.
        if (_iterating == 0 && _holes > 0)
        {
            Compact();
        }
    }

    public void Clear()
    {
        foreach (var c in _items)
        {
            if (c is not null)
            {
                Slot(c) = -1;
            }
        }

        _items.Clear();
        _holes = 0;
    }

    private ref int Slot(Component c)
    {
        switch (phase)
        {
            case Phase.FixedUpdate:
                return ref c.FixedSlot;
            case Phase.Update:
                return ref c.UpdateSlot;
            default:
                return ref c.LateSlot;
        }
    }

    private void Compact()
    {
        if (_holes == 0 && _items.Count > 0)
        {
            return;
        }

        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            Component? c = _items[r];
            if (c is null)
            {
                continue;
            }

            // The slot follows the move: with [A, null, B], B goes from slot 2 to 1 and the tail
            // is cut to length 2.
            Slot(c) = w;
            _items[w++] = c;
        }

        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
