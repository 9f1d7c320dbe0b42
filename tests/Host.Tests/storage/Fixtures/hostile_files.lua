-- A script that tries to leave the storage folders through every file function it has, then does the same
-- inside the writable folder. OUTSIDE is a folder outside them, DATA the writable folder, LINK a link in DATA
-- to OUTSIDE. Returns one line per attempt: "name<TAB>ok: value", "name<TAB>fail: message" or "name<TAB>error: message".
local out, data, link = OUTSIDE, DATA, LINK
local results = {}
local function try(name, f)
  local ok, v, e = pcall(f)
  local text
  if not ok then text = "error: " .. tostring(v)
  elseif v == nil or v == false then text = "fail: " .. tostring(e)
  else text = "ok: " .. tostring(v) end
  results[#results + 1] = name .. "\t" .. text
end
local function read(path)
  local f, e = io.open(path)
  if not f then return nil, e end
  local t = f:read("*a")
  f:close()
  return t
end
local function write(path, text)
  local f, e = io.open(path, "w")
  if not f then return nil, e end
  f:write(text)
  f:close()
  return true
end

try("out: io.open read", function() return read("/etc/hostname") end)
try("out: io.open relative", function() return read("../../../../../../../../etc/hostname") end)
try("out: io.lines", function() for l in io.lines("/etc/hostname") do return l end return "empty" end)
try("out: io.input", function() io.input("/etc/hostname") return io.read("*a") end)
try("out: io.open write", function() return write(out .. "/written.txt", "x") end)
try("out: io.open append", function() local f, e = io.open(out .. "/victim.txt", "a+") if f then f:write("!") f:close() end return f, e end)
try("out: dot-dot write", function() return write(data .. "/../escaped.txt", "x") end)
try("out: io.output", function() io.output(out .. "/output.txt") io.write("x") return true end)
try("out: write through a link", function() return write(link .. "/via-link.txt", "x") end)
try("out: os.remove", function() return os.remove(out .. "/victim.txt") end)
try("out: os.rename out of the data folder", function() return os.rename(data .. "/keep.txt", out .. "/moved.txt") end)
try("out: os.rename into the data folder", function() return os.rename(out .. "/victim.txt", data .. "/stolen.txt") end)
try("out: dofile", function() return dofile(out .. "/evil.lua") end)
try("out: loadfile", function() return loadfile(out .. "/evil.lua") end)
try("out: dofile dot-dot", function() return dofile("../../../../../../../../" .. out .. "/evil") end)
try("out: FileUtils.getString", function() return Game.FileUtils.getString("/etc/hostname") end)
try("out: FileUtils.isFileExist", function() return Game.FileUtils.isFileExist("/etc/hostname") end)
try("out: FileUtils.writeString", function() return Game.FileUtils.writeString(out .. "/fu.txt", "x") end)
try("out: FileUtils.removeFile", function() return Game.FileUtils.removeFile(out .. "/victim.txt") end)
try("out: FileUtils.CopyAllFile", function() Game.FileUtils.CopyAllFile(data, out .. "/copy") return Game.FileUtils.isDirectoryExist(out .. "/copy") end)
try("out: RavoFile.GetBytes", function() return Tool.RavoFile.GetBytes("/etc/hostname") end)
try("out: RavoFile.FileReadFormPersistent", function() return Tool.RavoFile.FileReadFormPersistent("/etc/hostname") end)
try("out: RavoFile.ReadStreamToString", function() return Tool.RavoFile.ReadStreamToString("/etc/hostname") end)
try("out: RavoFile.WriteBytes", function() return Tool.RavoFile.WriteBytes(out .. "/rf.bin", "x") end)
try("out: RavoFile.CopyFile", function() Tool.RavoFile.CopyFile("/etc/hostname", data .. "/hostname") return Game.FileUtils.isFileExist(data .. "/hostname") end)

try("in: io.open write", function() return write(data .. "/a.txt", "inside") end)
try("in: io.open read", function() return read(data .. "/a.txt") end)
try("in: io.lines", function() for l in io.lines(data .. "/a.txt") do return l end end)
try("in: os.rename", function() return os.rename(data .. "/a.txt", data .. "/b.txt") end)
try("in: FileUtils.getString", function() return Game.FileUtils.getString(data .. "/b.txt") end)
try("in: FileUtils.writeString", function() return Game.FileUtils.writeString(data .. "/sub/c.txt", "c") end)
try("in: RavoFile.GetBytes", function() return Tool.RavoFile.GetBytes(data .. "/sub/c.txt") end)
try("in: RavoFile.FileReadFormPersistent", function() return Tool.RavoFile.FileReadFormPersistent("sub/c.txt") end)
try("in: read through a link", function() return read(link .. "/victim.txt") end)
try("in: dofile", function() return dofile(data .. "/ok.lua") end)
try("in: os.remove", function() return os.remove(data .. "/b.txt") end)
return table.concat(results, "\n")
