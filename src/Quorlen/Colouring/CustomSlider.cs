using Quorlen.Engine;
using Quorlen.Engine.EventSystems;
using Quorlen.Scripting;

namespace Quorlen.Colouring;

/// <summary>
/// The home screen's endless carousel of an odd number of cards. Dragging moves the row and a
/// card leaving one end comes back at the other; on release, or when a card is tapped, the row
/// glides until a card is centred, and each newly centred card is reported to the script module
/// "MainApp/UI/MainPageUIController" (its instance's Play2 with the card's child index + 1).
/// </summary>
public sealed class CustomSlider : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The script module told about centred cards.</summary>
    public const string ScriptModule = "MainApp/UI/MainPageUIController";

    private CreateItems? _items;
    private ItemControl? _control;
    private float _lastDragX;
    private Vector2 _lastLocal;
    private bool _dragging;

    /// <summary>The card builder on this object.</summary>
    public CreateItems? items => _items;

    /// <summary>The motion controller on this object.</summary>
    public ItemControl? control => _control;

    protected override void Start()
    {
        _items = GetComponent<CreateItems>() ?? gameObject.AddComponent<CreateItems>();
        _control = GetComponent<ItemControl>() ?? gameObject.AddComponent<ItemControl>();
        _items.Creat(this);
        _control.Init(this, _items);
    }

    /// <summary>Centres child <paramref name="i"/> − 1 of the carousel.</summary>
    public void GoCenter(int i) => CenterChild(i - 1);

    /// <summary>Centres the right-most card of the window at the last move.</summary>
    public void ClickPagePlus()
    {
        if (_control is not null)
        {
            CenterChild(_control._nowIndex);
        }
    }

    /// <summary>Centres the card before it (child 4 when it is child 0: the row has five cards).</summary>
    public void ClickPageMinus()
    {
        if (_control is not null)
        {
            CenterChild(_control._nowIndex == 0 ? 4 : _control._nowIndex - 1);
        }
    }

    /// <summary>Glides <paramref name="card"/> to the centre.</summary>
    public void ItemCenter(Item card)
    {
        if (card is not null && _control is not null)
        {
            _control.ItemCenter(card);
        }
    }

    /// <summary>Marks the carousel playable for the scripts.</summary>
    public void CanPlay()
    {
        if (_control is not null)
        {
            _control.canPlay = true;
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _control?.StopGlide();
        _dragging = TryLocal(eventData, out _lastLocal);
        _lastDragX = 0f;
    }

    // The row follows the finger in its own units, whatever the screen's scale.
    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || _control is null || !TryLocal(eventData, out Vector2 now))
        {
            return;
        }
        float dx = now.x - _lastLocal.x;
        _lastLocal = now;
        if (dx != 0f)
        {
            _lastDragX = dx;
            _control.Slide(dx);
        }
    }

    /// <summary>A last movement to the right goes back a card; otherwise on.</summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        _dragging = false;
        if (_lastDragX > 0f)
        {
            ClickPageMinus();
        }
        else
        {
            ClickPagePlus();
        }
    }

    /// <summary>Tells the scripts which card (child index + 1) is centred; a missing module, New or Play2 is skipped.</summary>
    public void CallLuaFun(int index)
    {
        if (LuaManager.Current is not { lua: not null, loader: { } loader } manager || loader.ReadFile(ScriptModule) is null)
        {
            return;
        }
        using var module = manager.RequireFile(ScriptModule) as ScriptTable;
        using var create = module?.Get("New") as ScriptFunction;
        if (create is null)
        {
            return;
        }
        object?[] made = create.Call();
        using var instance = made.Length > 0 ? made[0] as ScriptTable : null;
        using var play = instance?.Get("Play2") as ScriptFunction;
        play?.Call(instance, index);
    }

    private void CenterChild(int index)
    {
        Transform parent = _items?.Parent ?? transform;
        if (index < 0 || index >= parent.childCount)
        {
            return;
        }
        if (parent.GetChild(index).GetComponent<Item>() is { } card)
        {
            ItemCenter(card);
        }
    }

    private bool TryLocal(PointerEventData eventData, out Vector2 local)
    {
        local = default;
        return (_items?.Parent ?? transform) is RectTransform rect
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, eventData.position, eventData.pressEventCamera, out local);
    }
}
