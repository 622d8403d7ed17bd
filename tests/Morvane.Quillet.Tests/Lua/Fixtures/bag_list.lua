-- A bag window's item list as a game builds it: a loop-mode table view filled from the bag's data, with a
-- pull past the top asking for ten more items.
local BagList = {}
BagList.__index = BagList

function BagList.New(scrollView, skin, count)
  local self = setmetatable({ count = count, filled = {}, loads = {}, mismatches = 0 }, BagList)
  self.view = UITableView.CreateTableView(scrollView, 90, 50, true)
  self.view:SetItemSkin(skin)
  self.onCell = function(cell, index, isNew) self:OnCell(cell, index, isNew) end
  self.view:setTableCellWithShowedDelegate(self.onCell)
  self.view:setNewLoadingDelegate(function(isTop) self:OnLoad(isTop) end)
  self.view:SetItemCount(count)
  self.view:UpdateView(true, 0)
  return self
end

function BagList:OnCell(cell, index, isNew)
  if cell.CellIndex ~= index then self.mismatches = self.mismatches + 1 end
  if cell:GetChild("Info_Name") == nil then error("row without its name label") end
  self.filled[#self.filled + 1] = tostring(index) .. (isNew and "+" or "")
end

function BagList:OnLoad(isTop)
  self.loads[#self.loads + 1] = tostring(isTop)
  self.count = self.count + 10
  self.view:SetItemCount(self.count)
  self.view:UpdateView(true, 0)
  self.view:SetNewLoadingState()
end

function BagList:Filled()
  local s = table.concat(self.filled, " ")
  self.filled = {}
  return s
end

return BagList
