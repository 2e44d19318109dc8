using TarnSDK;

namespace Pym;

/// <summary>
/// The dress replies and the dressing panel's list builders. It keeps no state of its own: the dress lives in
/// <see cref="PymTool"/>, the marks in the list's items. The message scripts hand it the decoded integer lists.
/// </summary>
public sealed class OutfitPanelData
{
    /// <summary>A new list for the scripts to fill before handing it over.</summary>
    public static List<int> NewList() => [];

    private static PymTool Tool => PymTool.Instance;

    /// <summary>The owned-items reply (to 1703 or 1707).</summary>
    public void GetUserDressData(List<int> list)
    {
        var tool = Tool;
        tool.outfitItemList.Clear();
        var panel = PymTool.OpenPanel();
        if (tool.RoleType == 0)
        {
            tool.WaterList = [.. list];
            if (panel is null)
            {
                tool.ChangeDressInScence(() => tool.PostMessage.SendMessage_1(1, 0, 0));
                return;
            }
            tool.outfitItemList.AddRange(GetWaterDressList());
        }
        else
        {
            tool.SuitList = [.. list];
            if (panel is null)
            {
                tool.ChangeDressInScence(() => tool.PostMessage.SendMessage_1(1, 0, 1));
                return;
            }
            tool.ParsePartList();
            var items = tool.AllList.Select(OutfitTable.GetDressModelData).Where(r => r is not null && PymTool.FitsSex(r)).Select(r => new OutfitItem(r!)).ToList();
            tool.outfitItemList.AddRange(OutfitRowData.Rows(items));
        }
        panel.outfitScrollView?.Init(tool.outfitItemList);
    }

    /// <summary>The dress reply (to 1701): five entries in model order for a human role, two for a water role.</summary>
    public void GetCurDressData(List<int> list)
    {
        var tool = Tool;
        var panel = PymTool.OpenPanel();
        if (tool.RoleType == 1)
        {
            tool.DressDataList = list.Count > 0 ? [.. list] : [0, 0, 0, 0, 0];
            tool.CheckSex();
            if (tool.SuitList.Count == 0)
            {
                panel?.equipmentManager?.LoadEquipment(tool.DressDataList);
                return;
            }
            for (int i = 0; i < tool.DressDataList.Count; i++)
                if (!tool.SuitList.Contains(tool.DressDataList[i])) tool.DressDataList[i] = 0;
            if (tool.ChangingDressInScence)
            {
                tool.SaveDefaultDress();
                return;
            }
            if (panel is null) return;
            if (tool.DressDataList.Contains(0) && panel.outfitScrollView is { } view)
            {
                view.CancelSelectAll();
                panel.SetImage(view);
            }
            panel.equipmentManager?.LoadEquipment(tool.DressDataList);
        }
        else
        {
            // One entry stands for that entry and 0.
            tool.WaterCurList = list.Count switch { 0 => [0, 0], 1 => [list[0], 0], _ => [list[0], list[1]] };
            if (tool.WaterList.Count == 0) return;
            for (int i = 0; i < tool.WaterCurList.Count; i++)
                if (!tool.WaterList.Contains(tool.WaterCurList[i])) tool.WaterCurList[i] = 0;
            if (tool.ChangingDressInScence)
            {
                tool.SaveDefaultDress();
                return;
            }
            if (panel is null) return;
            if (panel.outfitScrollView is { } view) SetChooseData(view, panel);
            panel.equipmentManager?.LoadEquipment(tool.WaterCurList);
        }
    }

    /// <summary>The owned water items as rows of three.</summary>
    public List<OutfitRowData> GetWaterDressList()
    {
        var items = Tool.WaterList.Select(OutfitTable.GetDressModelData).Where(r => r is not null).Select(r => new OutfitItem(r!)).ToList();
        return OutfitRowData.Rows(items);
    }

    /// <summary>The items of <paramref name="ids"/> that fit the casting role, as rows of three.</summary>
    public List<OutfitRowData> GetPartDressList(List<int> ids)
    {
        var items = ids.Select(OutfitTable.GetDressModelData).Where(r => r is not null && PymTool.FitsSex(r)).Select(r => new OutfitItem(r!)).ToList();
        return OutfitRowData.Rows(items);
    }

    /// <summary>Marks the item of a part list that the preview wears (the last such id wins).</summary>
    public void SetChooseData(OutfitScrollView view, List<int> ids)
    {
        var preview = view.outfitPanel?.equipmentManager;
        if (preview is null) return;
        foreach (var id in ids)
        {
            if (!preview.DressDataList.Contains(id)) continue;
            foreach (var item in view.AllItems()) item.isSure = item.id == id;
        }
    }

    /// <summary>Water form: marks the items equal to the worn water entries (the last entry's marks stay), then redraws.</summary>
    public void SetChooseData(OutfitScrollView view, OutfitPanel panel)
    {
        foreach (var entry in Tool.WaterCurList)
            foreach (var item in view.AllItems()) item.isSure = item.id == entry;
        panel.SetImage(view);
    }

    /// <summary>Selecting marks the item and unmarks the others of its type and the suits; unselecting unmarks it.</summary>
    public void SetChooseDressData(OutfitScrollView view, int type, int id, bool select)
    {
        foreach (var item in view.AllItems())
        {
            if (select)
            {
                if (item.type == type || item.type == PymTool.SuitType) item.isSure = false;
                if (item.id == id) item.isSure = true;
            }
            else if (item.id == id) item.isSure = false;
        }
    }
}
