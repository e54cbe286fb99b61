-- Title: the first screen's title, on its own so that a content update can change it alone.
return "欢迎来到游戏"
