/*
 * Keeps clones of one template node for reuse, so a scrolling list seldom has to instantiate.
 * GetItem takes from mTmpPooledItemList first, then from mPooledItemList, and clones the template
 * only when both are empty. RecycleItem fills the first list, and ClearTmpRecycledItem moves its
 * items to the second. Until a template and a parent are set, CreateItem yields null and so does
 * GetItem on an empty pool.
 */
using System.Numerics;
using Engine;

namespace RavoUI;

/// <summary>
/// The items of one template of a list view. Items given back during a frame stay active and are handed out
/// again first; only what is left at the end of the frame (or operation) is deactivated.
/// </summary>
[ScriptVisible]
public class ItemPool
{
    public Node? mPrefabObj;
    public string mPrefabName = "";
    public int mInitCreateCount = 1;
    public float mPadding;
    public float mStartPosOffset;
    public List<ListViewItem> mTmpPooledItemList = new();
    public List<ListViewItem> mPooledItemList = new();
    public Node? mItemParent;

    /// <summary>Item ids run on across every pool for the whole process.</summary>
    public static int mCurItemIdCount;

    /// <summary>
    /// Calling this again adds createCount more clones to those already pooled; nothing is cleared
    /// first.
    /// </summary>
    public void Init(Node prefabObj, float padding, float startPosOffset, int createCount, Node parent)
    {
        mPrefabObj = prefabObj;
        mPrefabName = prefabObj.Name;
        mInitCreateCount = createCount;
        mPadding = padding;
        mStartPosOffset = startPosOffset;
        mItemParent = parent;
        prefabObj.SetActive(false);
        for (int i = 0; i < createCount; i++)
        {
            var item = CreateItem();
            RecycleItemReal(item);
        }
    }

    public ListViewItem? GetItem()
    {
        // Advances even when the request ends in null, so ids can skip: from 7, a failed request
        // leaves 8 and the next item gets 9.
        mCurItemIdCount++;
        ListViewItem? item;
        int tmp = mTmpPooledItemList.Count;
        if (tmp > 0)
        {
            item = mTmpPooledItemList[tmp - 1];
            mTmpPooledItemList.RemoveAt(tmp - 1);
        }
        else
        {
            int pooled = mPooledItemList.Count;
            if (pooled == 0) item = CreateItem();
            else
            {
                item = mPooledItemList[pooled - 1];
                mPooledItemList.RemoveAt(pooled - 1);
                item.Node.SetActive(true);
            }
        }
        if (item == null) return null;
        item.Padding = mPadding;
        item.ItemId = mCurItemIdCount;
        return item;
    }

    /// <summary>
    /// Flushing the temporary list first lets one loop destroy both; items still handed out are not
    /// touched.
    /// </summary>
    public void DestroyAllItem()
    {
        ClearTmpRecycledItem();
        for (int i = 0; i < mPooledItemList.Count; i++) EngineObject.DestroyImmediate(mPooledItemList[i].Node);
        mPooledItemList.Clear();
    }

    public ListViewItem? CreateItem()
    {
        if (mPrefabObj == null || mItemParent == null) return null;
        var node = Node.Instantiate(mPrefabObj, mItemParent, false);
        node.SetActive(true);
        node.LocalScale = Vector3.One;
        node.LocalPosition = Vector3.Zero;
        node.LocalRotation = Quaternion.Identity;
        var item = node.GetComponent<ListViewItem>() ?? node.AddComponent<ListViewItem>();
        item.ItemPrefabName = mPrefabName;
        // Set only at creation, unlike Padding, which GetItem renews at each handout.
        item.StartPosOffset = mStartPosOffset;
        return item;
    }

    void RecycleItemReal(ListViewItem? item)
    {
        if (item == null) return;
        item.Node.SetActive(false);
        mPooledItemList.Add(item);
    }

    /// <summary>
    /// Give an item back once only: there is no duplicate check, and a second entry would be handed
    /// out as another item.
    /// </summary>
    public void RecycleItem(ListViewItem item) => mTmpPooledItemList.Add(item);

    public void ClearTmpRecycledItem()
    {
        var tmp = mTmpPooledItemList;
        if (tmp.Count == 0) return;
        for (int i = 0; i < tmp.Count; i++) RecycleItemReal(tmp[i]);
        tmp.Clear();
    }
}
