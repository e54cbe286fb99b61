-- Title: the first screen's title, as the next content version has it.
return "欢迎来到游戏 · 已更新"
